namespace Client.Tests.Shell;

/// <summary>Pieces of scene files: the objects most shell tests need, and a component with its fields.</summary>
internal static class SceneText
{
    public const string Camera = """{ "name": "Main Camera", "components": [ { "type": "Engine.Camera" } ] }""";

    /// <summary>The base component (which drives the modules each frame) and the event component.</summary>
    public const string Framework = """
        { "name": "Framework", "components": [ { "type": "Framework.BaseComponent" }, { "type": "Framework.Event.EventComponent" } ] }
        """;

    /// <summary>An object named "Builtin" holding <see cref="Client.Shell.GF"/> and the given components.</summary>
    public static string Builtin(params string[] components) =>
        "{ \"name\": \"Builtin\", \"components\": [ { \"type\": \"Client.Shell.GF\" }" + string.Concat(components.Select(c => ", " + c)) + " ] }";

    /// <summary>One component: its type's full name and its fields as a JSON object.</summary>
    public static string Component(string type, string fields = "{}") => $"{{ \"type\": \"{type}\", \"fields\": {fields} }}";

    /// <summary>A loading component whose form template is at <paramref name="templatePath"/>.</summary>
    public static string Loading(string templatePath) =>
        Component("Client.Shell.LoadingComponent", $"{{ \"loadingFormTemplate\": {{ \"asset\": \"{templatePath}\" }} }}");
}
