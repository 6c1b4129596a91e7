namespace Quorvel.Engine;

/// <summary>
/// The class-wide single instance of a behaviour type. The first instance registered stays; a later one is refused
/// (and removes itself, as the caller chooses). A destroyed instance no longer counts as registered.
/// </summary>
/// <remarks>Per thread, so test runtimes on different threads do not see each other's instances.</remarks>
public static class SingleInstance<T> where T : Behaviour
{
    [ThreadStatic] static T? _instance;

    /// <summary>The live registered instance, or null.</summary>
    public static T? Instance
    {
        get
        {
            var i = _instance;
            if (i is null) return null;
            if (i.IsDestroyed || (i.IsBound && i.Object.IsDestroyPending) || (i.IsBound && i.Runtime != Runtime.Current))
            {
                _instance = null;
                return null;
            }
            return i;
        }
    }

    /// <summary>
    /// Registers <paramref name="candidate"/> when no live instance exists. Otherwise refuses it and, according to
    /// <paramref name="onRefused"/>, destroys the candidate behaviour or its whole object.
    /// </summary>
    public static bool Register(T candidate, RefusedInstance onRefused = RefusedInstance.DestroyObject)
    {
        var current = Instance;
        if (current is not null && current != candidate)
        {
            if (onRefused == RefusedInstance.DestroyObject) candidate.Runtime.Destroy(candidate.Object);
            else if (onRefused == RefusedInstance.DestroyBehaviour) candidate.Runtime.Destroy(candidate);
            return false;
        }
        _instance = candidate;
        return true;
    }

    /// <summary>Forgets the instance if it is <paramref name="instance"/> (call from its destroy).</summary>
    public static void Unregister(T instance)
    {
        if (_instance == instance) _instance = null;
    }
}

/// <summary>What happens to an instance refused by <see cref="SingleInstance{T}.Register"/>.</summary>
public enum RefusedInstance
{
    DestroyObject,
    DestroyBehaviour,
    Keep,
}
