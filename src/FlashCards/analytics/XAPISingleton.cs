using Engine;

namespace Norvane.Xapi;

/// <summary>The analytics modules' single components: the engine's rule, and a log line telling whether
/// the first request created the instance or found one already there.</summary>
public abstract class XAPISingleton<T> : Singleton<T> where T : XAPISingleton<T>
{
    private static bool _justCreated;

    static XAPISingleton()
    {
        Created = _ => _justCreated = true;
    }

    public static new T? Instance
    {
        get
        {
            if (HasInstance) return Singleton<T>.Instance;
            _justCreated = false;
            var instance = Singleton<T>.Instance;
            if (instance != null)
                Log.Info(_justCreated
                    ? "[Singleton] An instance of " + typeof(T) + " is needed in the scene, so '" + instance.GameObject.Name + "' was created with DontDestroyOnLoad."
                    : "[Singleton] Using instance already created: " + instance.GameObject.Name);
            _justCreated = false;
            return instance;
        }
    }
}
