namespace Platform.Tests.HotUpdate;

/// <summary>Client statics that emitted modules write to, to prove they share the client's statics.</summary>
public static class HostProbe
{
    public static List<bool> Starts { get; } = [];

    public static void RecordStart(bool value) => Starts.Add(value);
}
