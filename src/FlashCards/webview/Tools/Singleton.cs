namespace Norvane.WebView.Tools;

/// <summary>The web view's single-instance base: the first instance is kept across scene loads, a later one
/// destroys its own object, and <c>Instance</c> never creates one (place the component in an early scene).</summary>
public abstract class Singleton<T> : Engine.FirstInstanceSingleton<T> where T : Singleton<T>
{
}
