/*
 * Checks how the static Utility.Json facade behaves with no helper, with a helper that throws and
 * with one backed by System.Text.Json. The installed helper is static state, so it is remembered
 * when the test object is built and put back by Dispose; xUnit builds a new instance per test, so
 * this happens around each one. Every test installs the helper it needs before its first facade
 * call.
 */
using System.Text.Json;
using Framework;
using Xunit;

namespace Framework.Tests;

public sealed class JsonHookTests : IDisposable
{
    /// <summary>
    /// The initializer runs before any test body can call SetJsonHelper. Null is a valid value here
    /// and is restored as null.
    /// </summary>
    private readonly IJsonHelper? m_Previous = Utility.Json.JsonHelper;

    public void Dispose() => Utility.Json.SetJsonHelper(m_Previous);

    public sealed record Point(int X, int Y);

    private sealed class SystemTextJsonHelper : IJsonHelper
    {
        public string ToJson(object? obj) => JsonSerializer.Serialize(obj);

        public T? ToObject<T>(string json) => JsonSerializer.Deserialize<T>(json);

        public object? ToObject(Type objectType, string json) => JsonSerializer.Deserialize(json, objectType);
    }

    private sealed class FailingHelper : IJsonHelper
    {
        public string ToJson(object? obj) => throw new InvalidOperationException("boom");

        public T? ToObject<T>(string json) => throw new InvalidOperationException("boom");

        public object? ToObject(Type objectType, string json) => throw new InvalidOperationException("boom");
    }

    [Fact]
    public void Without_a_helper_every_call_raises_the_framework_exception()
    {
        Utility.Json.SetJsonHelper(null);
        Assert.Throws<FrameworkException>(() => Utility.Json.ToJson(1));
        Assert.Throws<FrameworkException>(() => Utility.Json.ToObject<Point>("{}"));
        Assert.Throws<FrameworkException>(() => Utility.Json.ToObject(typeof(Point), "{}"));
    }

    [Fact]
    public void Helper_failures_are_wrapped_with_the_cause_kept()
    {
        Utility.Json.SetJsonHelper(new FailingHelper());
        Action[] calls =
        [
            () => Utility.Json.ToJson(1),
            () => Utility.Json.ToObject<Point>("{}"),
            () => Utility.Json.ToObject(typeof(Point), "{}"),
        ];
        foreach (Action call in calls)
        {
            FrameworkException e = Assert.Throws<FrameworkException>(call);
            // IsType demands the exact type, so a second layer of wrapping around the cause would
            // fail here.
            Assert.IsType<InvalidOperationException>(e.InnerException);
            Assert.Contains("boom", e.Message);
        }
    }

    [Fact]
    public void Malformed_text_from_a_real_serializer_is_wrapped_and_names_the_type()
    {
        Utility.Json.SetJsonHelper(new SystemTextJsonHelper());
        FrameworkException e = Assert.Throws<FrameworkException>(() => Utility.Json.ToObject<Point>("{\"X\":"));
        // System.Text.Json may throw a subclass of JsonException, so the check accepts derived
        // types.
        Assert.IsAssignableFrom<JsonException>(e.InnerException);
        Assert.Contains(typeof(Point).FullName!, e.Message);
        Assert.Throws<FrameworkException>(() => Utility.Json.ToObject<Point>(null!));
    }

    [Fact]
    public void Round_trip_through_the_helper_with_compile_time_and_run_time_types()
    {
        Utility.Json.SetJsonHelper(new SystemTextJsonHelper());
        string json = Utility.Json.ToJson(new Point(1, 2));
        // Record equality compares X and Y, so a newly built Point still matches.
        Assert.Equal(new Point(1, 2), Utility.Json.ToObject<Point>(json));
        Assert.Equal(new Point(1, 2), Utility.Json.ToObject(typeof(Point), json));
        // The JSON literal null is valid text; its null result must pass through and not count as
        // a failure.
        Assert.Null(Utility.Json.ToObject<Point>("null"));
    }
}
