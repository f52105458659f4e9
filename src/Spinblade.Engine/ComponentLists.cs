using Spinblade.Engine.Animation;
using Spinblade.Engine.Rendering;
using Spinblade.Engine.Scenes;
using Spinblade.Engine.UI;

namespace Spinblade.Engine;

/// <summary>
/// The lists a world's passes and searches go over: every component, those with a per-frame or a fixed step,
/// the animation players, the cameras and (kept by the UI) the canvases, each in the order its components joined.
/// </summary>
sealed class ComponentLists(UiSystem ui)
{
    public readonly ComponentList All = new(ComponentList.Slot.All);
    public readonly ComponentList Updaters = new(ComponentList.Slot.Update);
    public readonly ComponentList FixedUpdaters = new(ComponentList.Slot.FixedUpdate);
    public readonly List<AnimationPlayer> Animators = [];
    public readonly List<Camera> Cameras = [];

    /// <summary>The first enabled camera marked main, or null.</summary>
    public Camera? MainCamera
    {
        get
        {
            foreach (var c in Cameras)
                if (c.IsMain && c.IsActiveAndEnabled) return c;
            return null;
        }
    }

    /// <summary>Puts a component last in every list its type takes part in; its hooks are known.</summary>
    public void Add(Component c)
    {
        All.Add(c);
        if ((c.Hooks & Hooks.Update) != 0) Updaters.Add(c);
        if ((c.Hooks & Hooks.FixedUpdate) != 0) FixedUpdaters.Add(c);
        switch (c)
        {
            case AnimationPlayer a: Animators.Add(a); break;
            case Camera cam: Cameras.Add(cam); break;
            case Canvas canvas: ui.Register(canvas); break;
        }
    }

    /// <summary>Takes a component out of the passes and searches, leaving a hole; the others drop it at <see cref="Compact"/>.</summary>
    public void Remove(Component c)
    {
        All.Remove(c);
        Updaters.Remove(c);
        FixedUpdaters.Remove(c);
    }

    /// <summary>Closes the holes of removed components; only between passes.</summary>
    public void Compact()
    {
        All.Compact();
        Updaters.Compact();
        FixedUpdaters.Compact();
        Animators.RemoveAll(static c => c.Removed);
        Cameras.RemoveAll(static c => c.Removed);
    }

    /// <summary>How long the lists were at one moment, so what joined them after it can be dropped again.</summary>
    public readonly record struct Marks(int All, int Updaters, int Fixed, int Animators, int Cameras, int Canvases);

    public Marks Mark() => new(All.Count, Updaters.Count, FixedUpdaters.Count, Animators.Count, Cameras.Count, ui.Canvases.Count);

    /// <summary>Drops what joined since <paramref name="mark"/>: the holes its removal left at the ends, and the other lists' tails.</summary>
    public void DropSince(in Marks mark)
    {
        All.DropTrailingHoles(mark.All);
        Updaters.DropTrailingHoles(mark.Updaters);
        FixedUpdaters.DropTrailingHoles(mark.Fixed);
        Animators.RemoveRange(mark.Animators, Animators.Count - mark.Animators);
        Cameras.RemoveRange(mark.Cameras, Cameras.Count - mark.Cameras);
        ui.UnregisterFrom(mark.Canvases);
    }

    /// <summary>Room for this many components to join later without allocating.</summary>
    public void KeepRoom(int all, int updating, int fixedStepping, int ownListed)
    {
        All.EnsureRoom(all);
        Updaters.EnsureRoom(updating);
        FixedUpdaters.EnsureRoom(fixedStepping);
        // The animation players, cameras and canvases to come, each list with room for all of them (a world-space
        // canvas on every floating text of a pool, say).
        Animators.EnsureCapacity(Animators.Count + ownListed);
        Cameras.EnsureCapacity(Cameras.Count + ownListed);
        ui.KeepRoom(ownListed);
    }

    /// <summary>Whether the component joins a list of its kind (animation players, cameras, canvases) besides the passes.</summary>
    public static bool HasOwnList(Component c) => c is AnimationPlayer or Camera or Canvas;
}
