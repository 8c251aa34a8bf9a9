using System.Runtime.CompilerServices;
using Engine;

namespace Core;

/// <summary>
/// One live instance per type and world, reached from anywhere through <see cref="Instance"/>: the cached one while
/// it lives, else an active one found in the loaded scenes (initialised, living as long as its scene), else a new
/// persistent object named by the type's full name, initialised before <see cref="Instance"/> returns it.
/// A second instance logs an error and stays alive, uninitialised.
/// </summary>
public abstract class SingletonComponent<T> : InitializableComponent where T : SingletonComponent<T>, new()
{
    // One cached instance per world, so side-by-side worlds (tests, two players in one process) never share one.
    private static readonly ConditionalWeakTable<World, StrongBox<T?>> Cache = new();

    public static T Instance
    {
        get
        {
            var world = World.Current;
            var box = Cache.GetValue(world, _ => new StrongBox<T?>());
            if (box.Value is { IsDestroyed: false } cached) return cached;

            box.Value = world.FindObjectOfType<T>();
            if (box.Value is { } found)
            {
                found.InitIfNeeded();
                return found;
            }

            var o = world.CreateObject(typeof(T).FullName!);
            world.KeepAcrossScenes(o);
            var created = o.AddComponent<T>(); // its wake finds it and initialises it
            box.Value = created;
            created.InitIfNeeded();
            return created;
        }
    }

    protected sealed override void Wake()
    {
        var instance = Instance;
        if (ReferenceEquals(instance, this)) return;
        Log.Error(typeof(T).FullName + " is duplicated");
    }
}
