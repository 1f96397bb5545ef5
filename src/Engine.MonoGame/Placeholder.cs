namespace Engine.MonoGame;
