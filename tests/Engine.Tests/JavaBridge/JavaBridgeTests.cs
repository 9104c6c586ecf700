/*
 * Scripts a Java side in JavaSide with classes, fields and calls, then reaches it through
 * JavaClass and JavaObject and checks what comes back. The tests cover typed answers, the order of
 * recorded accesses, error messages, reference counts, argument passing, and proxies called from
 * another thread. JavaSide is static and shared, so its scripted classes, recorded accesses and
 * live references would leak from one test to the next without the reset before and after each. A
 * class has to be defined there before a test opens it with JavaClass.
 */
using Engine.JavaBridge;
using Xunit;

namespace Engine.Tests.JavaBridge;

/// <summary>The Java bridge over this machine's scripted Java side.</summary>
public sealed class JavaBridgeTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so this reset runs before every one and the
    /// counts and recorded accesses start from nothing.
    /// </summary>
    public JavaBridgeTests() => JavaSide.Reset();

    public void Dispose() => JavaSide.Reset();

    [Fact]
    public void Static_and_instance_fields_and_calls_answer_typed_values_and_are_recorded_in_order()
    {
        var locale = new ScriptedJavaObject("java.util.Locale").Returns("getCountry", "DE");
        // Index 0 answers the locale and any other index answers null; the second case is what the
        // null check on get(1) below relies on.
        var list = new ScriptedJavaObject("android.os.LocaleList").OnCall("get", args => (int)args[0]! == 0 ? locale : null);
        JavaSide.DefineClass("android.os.Build$VERSION").SetField("SDK_INT", 30).SetField("CODENAME", "REL");
        JavaSide.DefineClass("x.Locales").SetField("all", list).OnCall("join", args => string.Join("+", args));

        using var version = new JavaClass("android.os.Build$VERSION");
        using var locales = new JavaClass("x.Locales");
        using JavaObject all = locales.GetStatic<JavaObject>("all");
        using JavaObject first = all.Call<JavaObject>("get", 0);

        Assert.Equal(30, version.GetStatic<int>("SDK_INT"));
        Assert.Equal("REL", version.GetStatic<string>("CODENAME"));
        Assert.Equal("DE", first.Call<string>("getCountry"));
        Assert.Null(all.Call<JavaObject>("get", 1));
        Assert.Equal("a+1+True", locales.CallStatic<string>("join", "a", 1, true));
        // The entries follow the order of execution, not of the asserts: "all" and "get(0)" come
        // first because the using declarations above already read them. Opening a JavaClass adds
        // no entry. Strings are shown in quotes and true as True.
        Assert.Equal(
            ["x.Locales.all", "android.os.LocaleList.get(0)", "android.os.Build$VERSION.SDK_INT", "android.os.Build$VERSION.CODENAME",
             "java.util.Locale.getCountry()", "android.os.LocaleList.get(1)", "x.Locales.join(\"a\", 1, True)"],
            JavaSide.Accesses.Select(a => a.ToString()));
    }

    [Theory]
    [InlineData("class", "java.lang.ClassNotFoundException: no.Such")]
    [InlineData("field", "java.lang.NoSuchFieldError: no field 'missing' in class x.A")]
    [InlineData("method", "java.lang.NoSuchMethodError: no method 'missing' with 1 argument(s) in class x.A")]
    [InlineData("type", "java.lang.ClassCastException: x.A.name answered a String, not a Int32")]
    [InlineData("null", "java.lang.NullPointerException: x.A.none answered null, not a Int32")]
    [InlineData("thrown", "System.InvalidOperationException: activity is gone")]
    public void What_the_Java_side_refuses_arrives_as_the_bridges_Java_error(string fault, string message)
    {
        // A lambda that only throws fits a callback with a result as well as one without, so the
        // delegate type is spelled out to choose the one without.
        JavaSide.DefineClass("x.A").SetField("name", "text").SetField("none", null)
            .OnCall("fail", new Action<object?[]>(_ => throw new InvalidOperationException("activity is gone")));

        var error = Assert.Throws<JavaException>(() =>
        {
            if (fault == "class")
            {
                // The constructor itself must throw for an unknown class; if it did not, the
                // return would end the lambda normally and Assert.Throws would fail.
                using var missing = new JavaClass("no.Such");
                return;
            }
            using var a = new JavaClass("x.A");
            switch (fault)
            {
                case "field": a.GetStatic<string>("missing"); break;
                case "method": a.CallStatic("missing", 1); break;
                case "type": a.GetStatic<int>("name"); break;
                // Null is an error only because an int cannot hold it; the same answer read as a
                // JavaObject comes back as plain null, as the first test shows.
                case "null": a.GetStatic<int>("none"); break;
                // Takes the "thrown" case. The script's InvalidOperationException arrives as a
                // JavaException whose message is the original type name followed by its text.
                default: a.CallStatic("fail"); break;
            }
        });

        Assert.Equal(message, error.Message);
    }

    [Fact]
    public void Every_reference_counts_until_it_is_disposed_and_a_disposed_one_cannot_be_used()
    {
        JavaSide.DefineClass("x.A").SetField("child", new ScriptedJavaObject("x.B"));
        var a = new JavaClass("x.A");
        JavaObject child = a.GetStatic<JavaObject>("child");
        // One reference for the class a and one for the object child.
        Assert.Equal(2, JavaSide.LiveReferences);

        child.Dispose();
        // The repeated Dispose must not count down again: the total goes from 2 to 1, not to 0.
        child.Dispose();
        Assert.Equal(1, JavaSide.LiveReferences);
        Assert.Throws<ObjectDisposedException>(() => child.Call("anything"));
        // Class a has no method "x", so a lookup made first would give a JavaException; expecting
        // ObjectDisposedException pins that the disposed argument is noticed before that.
        Assert.Throws<ObjectDisposedException>(() => a.CallStatic("x", child));
        a.Dispose();
        Assert.Equal(0, JavaSide.LiveReferences);
    }

    [Fact]
    public void Arguments_reach_the_Java_side_as_it_holds_them_and_other_kinds_are_refused()
    {
        var target = new ScriptedJavaObject("x.B");
        object?[]? received = null;
        JavaSide.DefineClass("x.A").SetField("b", target).OnCall("take", args => received = args);
        using var a = new JavaClass("x.A");
        using JavaObject b = a.GetStatic<JavaObject>("b");
        var proxy = new EchoProxy();

        a.CallStatic("take", b, proxy, null, "t", 2, true);

        // The wrapper b arrives as target, the scripted object behind it, while the proxy, null
        // and the simple values arrive as they were passed.
        Assert.Equal(new object?[] { target, proxy, null, "t", 2, true }, received);
        // A plain object is refused with ArgumentException, not with the JavaException used for
        // failures on the Java side.
        Assert.Throws<ArgumentException>(() => a.CallStatic("take", new object()));
    }

    [Fact]
    public async Task A_proxy_runs_the_method_of_the_called_name_on_the_calling_thread_and_refuses_names_it_lacks()
    {
        var proxy = new EchoProxy();
        using var activity = new ScriptedActivity();
        int testThread = Environment.CurrentManagedThreadId;

        // The time limit turns an answer that does not come into a failed test instead of a
        // hanging run.
        await activity.Answer(proxy, "onText", "hello").WaitAsync(TimeSpan.FromSeconds(10));
        // EchoProxy has no onNumber. The next call names a method it does have, but passes an int
        // where onText takes a string, and gets a different Java error.
        Exception missing = await Assert.ThrowsAsync<JavaException>(() => activity.Answer(proxy, "onNumber", 1).WaitAsync(TimeSpan.FromSeconds(10)));
        Exception wrongArgument = await Assert.ThrowsAsync<JavaException>(() => activity.Answer(proxy, "onText", 5).WaitAsync(TimeSpan.FromSeconds(10)));
        // An exception thrown by the proxy's own method reaches the task with its own type, not
        // wrapped in a JavaException.
        await Assert.ThrowsAsync<FormatException>(() => activity.Answer(proxy, "raise").WaitAsync(TimeSpan.FromSeconds(10)));

        // Single also proves that the refused call with 5 did not get as far as onText.
        Assert.Equal(("hello", activity.AnswerThreadId), proxy.Seen.Single());
        Assert.NotEqual(testThread, activity.AnswerThreadId);
        Assert.StartsWith("java.lang.AbstractMethodError:", missing.Message);
        Assert.StartsWith("java.lang.IllegalArgumentException:", wrongArgument.Message);
    }

    [Fact]
    public void A_scripted_activity_records_its_calls_and_keeps_every_proxy_it_is_given()
    {
        using var activity = new ScriptedActivity();
        activity.OnCall("Login", _ => { }).Returns("isReady", true);
        // Makes the activity the answer of the player class's current activity field, which is
        // read below.
        JavaSide.SetCurrentActivity(activity);
        var first = new EchoProxy();
        var second = new EchoProxy();

        using var player = new JavaClass(JavaSide.PlayerClassName);
        using JavaObject current = player.GetStatic<JavaObject>(JavaSide.CurrentActivityField);
        current.Call("Login", "app", first);
        current.Call("Login", "app", second);

        Assert.True(current.Call<bool>("isReady"));
        Assert.Equal([first, second], activity.Proxies);
        Assert.Equal(["Login", "Login", "isReady"], activity.Calls.Select(c => c.Method));
        Assert.Equal(new object?[] { "app", first }, activity.Calls[0].Arguments);
    }

    private sealed class EchoProxy() : JavaInterfaceProxy("x.Echo")
    {
        /// <summary>
        /// A plain list filled on the answering thread; the test reads it only after awaiting the
        /// answers, so the two do not overlap.
        /// </summary>
        public List<(string Text, int Thread)> Seen { get; } = [];

        /// <summary>
        /// The bridge finds the method by the called name, so renaming it to C# style would make
        /// "onText" an unknown method.
        /// </summary>
        public void onText(string text) => Seen.Add((text, Environment.CurrentManagedThreadId));

        public void raise() => throw new FormatException("raised on the Java side's thread");
    }
}
