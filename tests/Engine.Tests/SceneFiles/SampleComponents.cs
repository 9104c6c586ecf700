using System.Numerics;
using Engine.Assets;
using Engine.SceneFiles;

namespace Engine.Tests.SceneFiles;

public enum Mood
{
    Calm,
    Busy,
}

[Serializable]
public sealed class Entry
{
    public string Label = "";
    public int Count;
}

/// <summary>A component with one field of each kind scene files can set.</summary>
public sealed class Sample : Behaviour, IAfterDeserialize
{
    public int Number;
    public float Ratio;
    public string? Title;
    public bool Flag;
    public Mood Mood;
    public Vector2 Offset;
    public Vector3 Point;
    public ColorRgba Tint;
    public int[]? Values;
    public List<string>? Names;
    public Entry? Item;
    public List<Entry>? Items;
    public TextAsset? Text;
    public SceneObject? Other;
    public Transform? OtherTransform;
    public Sample? Peer;
    public Component? AnyComponent;
    [SceneField] private string m_Secret = "";
    private string m_Hidden = "";
    public int AfterCount;

    public string Secret => m_Secret;

    public string Hidden => m_Hidden;

    public void OnAfterDeserialize()
    {
        AfterCount++;
        if (Number < 0)
        {
            throw new InvalidDataException("Number must not be negative");
        }
    }
}

/// <summary>Records the order of creation and start across objects of a loaded scene.</summary>
public sealed class OrderProbe : Behaviour
{
    public static List<string> Log { get; } = new();

    public Sample? Peer;

    protected override void OnCreated() => Log.Add($"{Name}.OnCreated peer={(Peer is null ? "none" : Peer.Name)}");

    protected override void OnBeforeFirstFrame() => Log.Add($"{Name}.OnBeforeFirstFrame");

    protected override void OnTeardown() => Log.Add($"{Name}.OnTeardown");
}

/// <summary>A data record like the build information shipped with the program.</summary>
public sealed class SampleRecord : DataRecord
{
    public string gameVersion = "";
    public int internalGameVersion;
    public Mood mood;
}
