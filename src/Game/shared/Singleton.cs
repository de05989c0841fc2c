using Kiln;

namespace OxbelInteractive.Shared;

/// <summary>
/// Look-up base for a scene component of which one copy is expected: <see cref="Instance"/> returns the stored
/// copy, or, when it is missing or destroyed, the first active one found in the loaded scenes.
/// </summary>
public abstract class Singleton<T> : Component where T : Component
{
    protected static T? instance;

    static Singleton() => EngineReset.Register(() => instance = null);

    public static T? Instance
    {
        get
        {
            if (instance == null || instance.IsDestroyed || instance.Object == null || instance.Object.IsDestroyed)
                instance = SceneDirectory.FindComponent<T>();
            return instance;
        }
    }
}
