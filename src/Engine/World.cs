/*
 * Drives behaviours through created, enabled, started, disabled and torn down, using flags and
 * list indices stored on each behaviour. RefreshBehaviour compares what a behaviour should be with
 * its m_Live flag and makes the change; enabling, activation and subtree refreshes all go through
 * it. Starts and destroys are queued and carried out by RunStarts and RunDestroys, while unloading
 * a scene acts at once. Callbacks go through Invoke, which logs exceptions, and may re-enter this
 * class, so flags are set before the callback they guard.
 */
namespace Engine;

/// <summary>
/// The scenes of one running host and the life-cycle bookkeeping of their behaviours: which are created, enabled,
/// waiting for their start callback, updated each frame, drawn in the GUI pass, or waiting to be destroyed.
/// </summary>
public sealed class World
{
    private readonly List<Scene> m_Scenes = new();
    private readonly List<Behaviour> m_StartQueue = new();
    private readonly BehaviourList m_Updaters = new(gui: false);
    private readonly BehaviourList m_GuiBehaviours = new(gui: true);
    private readonly List<EngineObject> m_DestroyQueue = new();
    /// <summary>
    /// Mirrors the queue to keep out duplicates, compared by reference; the list keeps the order of
    /// requests.
    /// </summary>
    private readonly HashSet<EngineObject> m_DestroyQueued = new(ReferenceEqualityComparer.Instance);

    // Scratch lists for subtree walks, reused so that activating or re-parenting a warm object allocates nothing; a
    // stack because a callback run by one walk may start another.
    private readonly Stack<List<Behaviour>> m_SpareLists = new();

    internal World()
    {
        ActiveScene = CreateScene("Untitled");
    }

    /// <summary>The world of the running host; null when none runs.</summary>
    public static World? Current { get; internal set; }

    /// <summary>The scene new objects join.</summary>
    public Scene ActiveScene { get; set; }

    public int SceneCount => m_Scenes.Count;

    public IReadOnlyList<Scene> Scenes => m_Scenes;

    /// <summary>Number of behaviours that get a per-frame update.</summary>
    public int UpdatingBehaviourCount => m_Updaters.LiveCount;

    public Scene CreateScene(string name, string? path = null)
    {
        var scene = new Scene(name, path);
        m_Scenes.Add(scene);
        return scene;
    }

    /// <summary>Unloads a scene: its objects are torn down now (disable, then teardown callbacks).</summary>
    public void UnloadScene(Scene scene)
    {
        if (!m_Scenes.Remove(scene))
        {
            return;
        }
        // The count is read again each time, so roots that teardown callbacks add to this scene
        // are destroyed too. Taking the last root lets the list shrink from its end.
        while (scene.RootCount > 0)
        {
            EngineObject.DestroyAtOnce(scene.RootObjects[scene.RootCount - 1]);
        }
        scene.IsLoaded = false;
        if (ReferenceEquals(ActiveScene, scene))
        {
            // Keeps ActiveScene on a listed scene: the first one left, or a new empty one when
            // none is.
            ActiveScene = m_Scenes.Count > 0 ? m_Scenes[0] : CreateScene("Untitled");
        }
    }

    internal void QueueDestroy(EngineObject obj)
    {
        if (m_DestroyQueued.Add(obj))
        {
            m_DestroyQueue.Add(obj);
        }
    }

    /// <summary>Brings every behaviour of a subtree in line with its object's state, in hierarchy order.</summary>
    internal void RefreshSubtree(SceneObject root)
    {
        List<Behaviour> behaviours = RentList();
        try
        {
            // Collected before any callback runs, so callbacks may change the hierarchy without
            // disturbing the loop; behaviours destroyed meanwhile are skipped by RefreshBehaviour.
            Collect(root, behaviours);
            for (int i = 0; i < behaviours.Count; i++)
            {
                RefreshBehaviour(behaviours[i]);
            }
        }
        finally
        {
            ReturnList(behaviours);
        }
    }

    private List<Behaviour> RentList() => m_SpareLists.TryPop(out List<Behaviour>? list) ? list : new List<Behaviour>();

    private void ReturnList(List<Behaviour> list)
    {
        // Emptied before reuse so that a spare list keeps no behaviours referenced.
        list.Clear();
        m_SpareLists.Push(list);
    }

    internal void OnBehaviourEnabledChanged(Behaviour b)
    {
        if (!b.IsDestroyed)
        {
            RefreshBehaviour(b);
        }
    }

    /// <summary>
    /// Safe to repeat: when the state already matches, nothing is called. A behaviour on an object
    /// that is not live is not created until a refresh finds the object live.
    /// </summary>
    internal void RefreshBehaviour(Behaviour b)
    {
        if (b.IsDestroyed)
        {
            return;
        }
        SceneObject go = b.SceneObject;
        if (!b.m_Created && go.IsLive)
        {
            b.m_Created = true;
            Invoke(b, BehaviourCallback.OnCreated);
        }
        // Worked out after OnCreated, because that callback may disable or destroy the behaviour
        // or deactivate its object. Creation happens even when the behaviour is disabled; enabling
        // does not.
        bool shouldLive = b.m_Created && b.Enabled && !b.IsDestroyed && go.IsLive;
        if (shouldLive && !b.m_Live)
        {
            // Flag, lists and start queue are all settled before OnEnabled, so a behaviour that
            // disables itself in that callback is undone completely by Disable.
            b.m_Live = true;
            if (b.m_TypeInfo.HasFrame)
            {
                m_Updaters.Add(b, ref b.m_UpdateIndex);
            }
            if (b.m_TypeInfo.HasGui)
            {
                m_GuiBehaviours.Add(b, ref b.m_GuiIndex);
            }
            // Starting happens once per behaviour. The queued flag prevents a second entry when it
            // is disabled and enabled again before RunStarts.
            if (!b.m_Started && !b.m_StartQueued)
            {
                b.m_StartQueued = true;
                m_StartQueue.Add(b);
            }
            Invoke(b, BehaviourCallback.OnEnabled);
        }
        else if (!shouldLive && b.m_Live)
        {
            Disable(b);
        }
    }

    internal void TearDownSubtree(SceneObject root)
    {
        List<Behaviour> behaviours = RentList();
        try
        {
            Collect(root, behaviours);
            // Two passes: every live behaviour in the subtree is disabled before the first
            // teardown, so OnDisabled can still use neighbours that have not been torn down.
            for (int i = 0; i < behaviours.Count; i++)
            {
                if (behaviours[i].m_Live)
                {
                    Disable(behaviours[i]);
                }
            }
            for (int i = 0; i < behaviours.Count; i++)
            {
                TearDown(behaviours[i]);
            }
        }
        finally
        {
            ReturnList(behaviours);
        }
    }

    internal void TearDownBehaviour(Behaviour b)
    {
        if (b.m_Live)
        {
            Disable(b);
        }
        TearDown(b);
    }

    private void Disable(Behaviour b)
    {
        // Cleared before the callback so that a refresh started from OnDisabled does not disable
        // it a second time.
        b.m_Live = false;
        m_Updaters.Remove(ref b.m_UpdateIndex);
        m_GuiBehaviours.Remove(ref b.m_GuiIndex);
        Invoke(b, BehaviourCallback.OnDisabled);
    }

    private static void TearDown(Behaviour b)
    {
        // A behaviour that never got OnCreated gets no OnTeardown either.
        if (b.m_Created)
        {
            // Cleared first so a teardown that destroys its own object cannot run twice.
            b.m_Created = false;
            Invoke(b, BehaviourCallback.OnTeardown);
        }
    }

    internal void RunStarts()
    {
        // Behaviours enabled by a start callback start in the same pass.
        for (int i = 0; i < m_StartQueue.Count; i++)
        {
            Behaviour b = m_StartQueue[i];
            // Cleared even when the entry is skipped, so a behaviour disabled before its start is
            // queued again when next enabled.
            b.m_StartQueued = false;
            if (b.m_Live && !b.m_Started && !b.IsDestroyed)
            {
                b.m_Started = true;
                // Marked in both lists before the callback, while the indices are known to belong
                // to a live behaviour; the callback may disable it.
                m_Updaters.MarkStarted(b.m_UpdateIndex);
                m_GuiBehaviours.MarkStarted(b.m_GuiIndex);
                Invoke(b, BehaviourCallback.OnBeforeFirstFrame);
            }
        }
        m_StartQueue.Clear();
    }

    internal void RunUpdates() => m_Updaters.RunFrames();

    internal void RunGui() => m_GuiBehaviours.RunGuiPasses();

    internal void RunDestroys()
    {
        // Objects queued by teardown callbacks join the end and are destroyed in this same pass.
        // The set is cleared only afterwards, so an object already handled cannot be queued again
        // during it.
        for (int i = 0; i < m_DestroyQueue.Count; i++)
        {
            EngineObject.DestroyAtOnce(m_DestroyQueue[i]);
        }
        m_DestroyQueue.Clear();
        m_DestroyQueued.Clear();
    }

    /// <summary>Tears down every scene; used when the host shuts down.</summary>
    internal void UnloadAll()
    {
        // Runs backwards because UnloadScene removes entries. Unloading the last active scene adds
        // a new empty one, so the world still has an active scene afterwards.
        for (int i = m_Scenes.Count - 1; i >= 0; i--)
        {
            UnloadScene(m_Scenes[i]);
        }
        m_StartQueue.Clear();
    }

    /// <summary>
    /// Parent before children, siblings in order; inactive objects are included, since a refresh
    /// must also reach behaviours that have to be disabled.
    /// </summary>
    private static void Collect(SceneObject go, List<Behaviour> into)
    {
        IReadOnlyList<Component> components = go.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is Behaviour b)
            {
                into.Add(b);
            }
        }
        for (int i = 0; i < go.Transform.ChildCount; i++)
        {
            Collect(go.Transform.GetChild(i).SceneObject, into);
        }
    }

    /// <summary>
    /// Exceptions stop here, so one failing callback does not break the loop or state change around
    /// it.
    /// </summary>
    internal static void Invoke(Behaviour b, BehaviourCallback callback)
    {
        try
        {
            switch (callback)
            {
                case BehaviourCallback.OnCreated: b.OnCreated(); break;
                case BehaviourCallback.OnEnabled: b.OnEnabled(); break;
                case BehaviourCallback.OnBeforeFirstFrame: b.OnBeforeFirstFrame(); break;
                case BehaviourCallback.OnFrame: b.OnFrame(); break;
                case BehaviourCallback.OnDisabled: b.OnDisabled(); break;
                case BehaviourCallback.OnTeardown: b.OnTeardown(); break;
                case BehaviourCallback.OnGuiPass: b.OnGuiPass(); break;
            }
        }
        catch (Exception e)
        {
            ReportError(b, callback, e);
        }
    }

    internal static void ReportError(Behaviour b, BehaviourCallback callback, Exception e)
    {
        // A destroyed behaviour is named by its type, without asking for its object's path.
        string path = b.IsDestroyed ? b.GetType().Name : SafePath(b);
        EngineLog.Error($"{e.GetType().Name} in {b.GetType().FullName}.{callback} on '{path}': {e}");
    }

    private static string SafePath(Behaviour b)
    {
        try
        {
            // Reporting must not throw in turn, so an InvalidOperationException from the lookup
            // falls back to the type name.
            return b.SceneObject.Path;
        }
        catch (InvalidOperationException)
        {
            return b.GetType().Name;
        }
    }
}
