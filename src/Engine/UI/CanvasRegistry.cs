namespace Engine.UI;

/// <summary>
/// The live canvases, and the pointer and paint systems the running host gets once a canvas goes live. Gives the
/// canvases in paint order: sorting order, then hierarchy order (scene order, then siblings); canvases nested in
/// another are painted as part of it and left out.
/// </summary>
internal static class CanvasRegistry
{
    private static readonly List<Canvas> s_Live = new();
    private static readonly List<Canvas> s_Ordered = new();
    private static readonly UIPointerSystem s_Pointer = new();
    private static readonly UIDrawSystem s_Draw = new();
    private static EngineHost? s_Host;

    public static int Count => s_Live.Count;

    public static void Add(Canvas canvas)
    {
        s_Live.Add(canvas);
        EngineHost? host = EngineHost.Current;
        if (host is not null && !ReferenceEquals(host, s_Host))
        {
            s_Host = host;
            s_Pointer.Reset();
            host.AddSystem(s_Pointer);
            host.AddSystem(s_Draw);
        }
    }

    public static void Remove(Canvas canvas) => s_Live.Remove(canvas);

    /// <summary>The top-level live canvases in paint order, in a list reused by every call.</summary>
    public static List<Canvas> Ordered()
    {
        s_Ordered.Clear();
        foreach (Canvas canvas in s_Live)
        {
            if (!HasCanvasAncestor(canvas))
            {
                s_Ordered.Add(canvas);
            }
        }
        // Insertion sort: few canvases, nearly always already in order, and no allocation.
        for (int i = 1; i < s_Ordered.Count; i++)
        {
            Canvas item = s_Ordered[i];
            int j = i - 1;
            while (j >= 0 && Compare(s_Ordered[j], item) > 0)
            {
                s_Ordered[j + 1] = s_Ordered[j];
                j--;
            }
            s_Ordered[j + 1] = item;
        }
        return s_Ordered;
    }

    private static bool HasCanvasAncestor(Canvas canvas)
    {
        for (Transform? t = canvas.Transform.Parent; t is not null; t = t.Parent)
        {
            IReadOnlyList<Component> components = t.SceneObject.Components;
            for (int i = 0; i < components.Count; i++)
            {
                if (components[i] is Canvas { IsActiveAndEnabled: true })
                {
                    return true;
                }
            }
        }
        return false;
    }

    private static int Compare(Canvas a, Canvas b)
    {
        int order = a.DrawOrder.CompareTo(b.DrawOrder);
        return order != 0 ? order : CompareHierarchy(a.Transform, b.Transform);
    }

    /// <summary>Orders two transforms as a depth-first walk of the world meets them.</summary>
    internal static int CompareHierarchy(Transform a, Transform b)
    {
        if (ReferenceEquals(a, b))
        {
            return 0;
        }
        int da = Depth(a), db = Depth(b);
        Transform x = a, y = b;
        while (da > db)
        {
            x = x.Parent!;
            da--;
        }
        while (db > da)
        {
            y = y.Parent!;
            db--;
        }
        if (ReferenceEquals(x, y))
        {
            // One is an ancestor of the other: the ancestor comes first.
            return ReferenceEquals(x, a) ? -1 : 1;
        }
        while (!ReferenceEquals(x.Parent, y.Parent))
        {
            x = x.Parent!;
            y = y.Parent!;
        }
        if (x.Parent is null)
        {
            int sa = SceneIndex(x.SceneObject.Scene), sb = SceneIndex(y.SceneObject.Scene);
            if (sa != sb)
            {
                return sa.CompareTo(sb);
            }
        }
        return x.GetSiblingIndex().CompareTo(y.GetSiblingIndex());
    }

    private static int Depth(Transform t)
    {
        int depth = 0;
        for (Transform? p = t.Parent; p is not null; p = p.Parent)
        {
            depth++;
        }
        return depth;
    }

    private static int SceneIndex(Scene? scene)
    {
        World? world = World.Current;
        if (world is null || scene is null)
        {
            return int.MaxValue;
        }
        IReadOnlyList<Scene> scenes = world.Scenes;
        for (int i = 0; i < scenes.Count; i++)
        {
            if (ReferenceEquals(scenes[i], scene))
            {
                return i;
            }
        }
        return int.MaxValue;
    }
}
