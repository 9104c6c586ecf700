using System.Collections.Concurrent;
using Client.Native;
using Client.Tests.Shell;
using Engine;
using Engine.JavaBridge;
using Framework;
using Xunit;

namespace Client.Tests.Native;

/// <summary>The QQ and WeChat bridges against a scripted activity that answers from a thread of its own.</summary>
public sealed class LoginBridgeTests : IDisposable
{
    private static readonly TimeSpan s_Wait = TimeSpan.FromSeconds(10);

    private readonly string m_PreviousIdentifier = Application.Identifier;
    private readonly CapturedLogs m_Logs = new();
    private readonly ScriptedActivity m_Activity = NewActivity();
    private readonly ConcurrentQueue<(string What, string Value, int Thread)> m_Results = new();

    public LoginBridgeTests()
    {
        JavaSide.Reset();
        QQ.Forget();
        WeChat.Forget();
        Application.Identifier = "com.example.game";
        JavaSide.SetCurrentActivity(m_Activity);
    }

    public void Dispose()
    {
        QQ.Forget();
        WeChat.Forget();
        JavaSide.Reset();
        m_Activity.Dispose();
        m_Logs.Dispose();
        Application.Identifier = m_PreviousIdentifier;
    }

    [Fact]
    public async Task A_QQ_login_code_reaches_the_success_action_on_the_answering_thread_and_no_log_line_holds_it()
    {
        QQ.Initialize("1010");
        QQ.Login(Record("ok"), Record("error"));

        JavaInterfaceProxy proxy = Assert.Single(m_Activity.Proxies);
        await m_Activity.Answer(proxy, "onSuccess", "CODE-XYZ").WaitAsync(s_Wait);

        Assert.Equal(["InitQQ", "LoginQQ"], m_Activity.Calls.Select(c => c.Method));
        Assert.Equal(new object?[] { "1010" }, m_Activity.Calls[0].Arguments);
        Assert.Equal(new object?[] { proxy }, m_Activity.Calls[1].Arguments);
        Assert.Equal(QQ.TOKEN_CALLBACK_CLASS, proxy.InterfaceName);
        Assert.Equal("cn.pelmora.tencent.TokenCallback", proxy.InterfaceName);
        (string what, string value, int thread) = Assert.Single(m_Results);
        Assert.Equal(("ok", "CODE-XYZ", m_Activity.AnswerThreadId), (what, value, thread));
        Assert.NotEqual(Environment.CurrentManagedThreadId, thread);
        Assert.Single(m_Logs.FrameworkLines(FrameworkLogLevel.Debug));
        AssertNoLogHolds("CODE-XYZ");
    }

    [Fact]
    public void WeChat_logs_in_with_the_application_identifier_first_and_reports_whether_it_is_installed()
    {
        bool installed = true;
        m_Activity.OnCall("isWeChat_installed", _ => installed);

        WeChat.Initialize("wxid");
        WeChat.Login(Record("ok"), Record("error"));

        Assert.True(WeChat.IsInstalled());
        installed = false;
        Assert.False(WeChat.IsInstalled());
        Assert.Equal(["Init", "Login", "isWeChat_installed", "isWeChat_installed"], m_Activity.Calls.Select(c => c.Method));
        Assert.Equal(new object?[] { "wxid" }, m_Activity.Calls[0].Arguments);
        Assert.Equal(new object?[] { "com.example.game", WeChat.LatestCallback }, m_Activity.Calls[1].Arguments);
        Assert.Equal(WeChat.TOKEN_CALLBACK_CLASS, WeChat.LatestCallback!.InterfaceName);
    }

    [Fact]
    public void QQ_logs_out_through_the_activity()
    {
        QQ.Initialize("1010");
        QQ.Logout();

        Assert.Equal(["InitQQ", "LogoutQQ"], m_Activity.Calls.Select(c => c.Method));
        Assert.Empty(m_Activity.Calls[1].Arguments);
    }

    [Fact]
    public async Task Each_login_keeps_the_latest_callback_and_every_answer_goes_to_the_actions_of_its_own_login()
    {
        QQ.Initialize("1010");
        QQ.Login(Record("first"), Record("first error"));
        QQ.Login(Record("second"), Record("second error"));
        JavaInterfaceProxy[] proxies = m_Activity.Proxies.ToArray();

        await m_Activity.Answer(proxies[0], "onSuccess", "a").WaitAsync(s_Wait);
        await m_Activity.Answer(proxies[1], "onSuccess", "b").WaitAsync(s_Wait);
        await m_Activity.Answer(proxies[1], "onSuccess", "c").WaitAsync(s_Wait);

        Assert.Equal(2, proxies.Length);
        Assert.Same(proxies[1], QQ.LatestCallback);
        Assert.Equal([("first", "a"), ("second", "b"), ("second", "c")], m_Results.Select(r => (r.What, r.Value)));
    }

    [Theory]
    [InlineData("")]
    [InlineData("bad {0} token")]
    public async Task An_error_text_is_logged_as_it_is_and_then_given_to_the_error_action(string error)
    {
        WeChat.Initialize("wxid");
        WeChat.Login(Record("ok"), Record("error"));

        await m_Activity.Answer(WeChat.LatestCallback!, "onError", error).WaitAsync(s_Wait);

        Assert.Equal([error], m_Logs.FrameworkLines(FrameworkLogLevel.Error));
        Assert.Equal([("error", error)], m_Results.Select(r => (r.What, r.Value)));
    }

    [Fact]
    public async Task A_login_without_actions_only_logs()
    {
        QQ.Initialize("1010");
        QQ.Login(null, null);

        await m_Activity.Answer(QQ.LatestCallback!, "onSuccess", "c0de").WaitAsync(s_Wait);
        await m_Activity.Answer(QQ.LatestCallback!, "onError", "failed").WaitAsync(s_Wait);

        Assert.Single(m_Logs.FrameworkLines(FrameworkLogLevel.Debug));
        Assert.Equal(["failed"], m_Logs.FrameworkLines(FrameworkLogLevel.Error));
        AssertNoLogHolds("c0de");
    }

    [Fact]
    public async Task An_action_that_raises_is_logged_without_the_code_and_does_not_reach_the_answering_thread()
    {
        QQ.Initialize("1010");
        QQ.Login(code => throw new InvalidOperationException("rejected code " + code), _ => throw new FormatException("broken"));

        await m_Activity.Answer(QQ.LatestCallback!, "onSuccess", "SECRET-42").WaitAsync(s_Wait);
        await m_Activity.Answer(QQ.LatestCallback!, "onError", "denied").WaitAsync(s_Wait);

        string[] errors = m_Logs.FrameworkLines(FrameworkLogLevel.Error);
        Assert.Equal("QQ login: the success action raised System.InvalidOperationException: rejected code ***", errors[0]);
        Assert.Equal("denied", errors[1]);
        Assert.Equal("QQ login: the error action raised System.FormatException: broken", errors[2]);
        AssertNoLogHolds("SECRET-42");
    }

    [Fact]
    public void Calls_before_initialisation_are_refused_on_the_callers_thread_and_reach_no_activity()
    {
        Assert.Equal("QQ.Initialize must be called before Login.", Assert.Throws<InvalidOperationException>(() => QQ.Login(Record("ok"), null)).Message);
        Assert.Equal("QQ.Initialize must be called before Logout.", Assert.Throws<InvalidOperationException>(QQ.Logout).Message);
        Assert.Equal("WeChat.Initialize must be called before Login.", Assert.Throws<InvalidOperationException>(() => WeChat.Login(null, null)).Message);
        Assert.Equal("WeChat.Initialize must be called before IsInstalled.", Assert.Throws<InvalidOperationException>(() => WeChat.IsInstalled()).Message);

        Assert.Empty(m_Activity.Calls);
        Assert.Null(QQ.LatestCallback);
        Assert.Empty(m_Results);
    }

    [Fact]
    public void Java_side_errors_reach_the_caller()
    {
        m_Activity.OnCall("LoginQQ", new Action<object?[]>(_ => throw new InvalidOperationException("plug-in missing")));
        m_Activity.RemoveMethod("isWeChat_installed");
        QQ.Initialize("1010");
        WeChat.Initialize("wxid");

        Assert.Equal("System.InvalidOperationException: plug-in missing", Assert.Throws<JavaException>(() => QQ.Login(null, null)).Message);
        Assert.StartsWith("java.lang.NoSuchMethodError:", Assert.Throws<JavaException>(() => WeChat.IsInstalled()).Message);

        JavaSide.Reset();
        Assert.StartsWith("java.lang.ClassNotFoundException:", Assert.Throws<JavaException>(() => QQ.Initialize("1010")).Message);
    }

    [Fact]
    public void A_second_initialisation_takes_the_activity_of_that_moment()
    {
        QQ.Initialize("1010");
        using ScriptedActivity next = NewActivity();
        JavaSide.SetCurrentActivity(next);

        QQ.Initialize("2020");
        QQ.Login(null, null);

        Assert.Equal(["InitQQ"], m_Activity.Calls.Select(c => c.Method));
        Assert.Equal(["InitQQ", "LoginQQ"], next.Calls.Select(c => c.Method));
        Assert.Equal(new object?[] { "2020" }, next.Calls[0].Arguments);
    }

    private static ScriptedActivity NewActivity()
    {
        var activity = new ScriptedActivity(QQ.APP_ACTIVITY_CLASS);
        foreach (string method in new[] { "InitQQ", "LoginQQ", "LogoutQQ", "Init", "Login" })
        {
            activity.OnCall(method, _ => { });
        }
        activity.Returns("isWeChat_installed", true);
        return activity;
    }

    private Action<string> Record(string what) => value => m_Results.Enqueue((what, value, Environment.CurrentManagedThreadId));

    private void AssertNoLogHolds(string secret)
    {
        Assert.DoesNotContain(m_Logs.FrameworkEntries, line => line.Message.Contains(secret, StringComparison.Ordinal));
        Assert.DoesNotContain(m_Logs.EngineEntries, line => line.Message.Contains(secret, StringComparison.Ordinal));
    }
}
