namespace Engine.Chromium;
