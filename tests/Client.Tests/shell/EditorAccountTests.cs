/*
 * Checks that EditorAccount.Login yields its test account after three seconds of scaled game time
 * and refuses to work without a host. The wait advances only as the test runs frames.
 */
using System.Text.RegularExpressions;
using Client.Shell;
using Engine;
using Xunit;

namespace Client.Tests.Shell;

public sealed class EditorAccountTests
{
    /// <summary>
    /// The bounds fit 60 frames a second: three seconds take 180 frames at scale 1 and 360 at scale
    /// 0.5, with some slack on both sides.
    /// </summary>
    [Theory]
    [InlineData(1f, 175, 190)]
    [InlineData(0.5f, 355, 370)]
    public void Login_yields_the_test_account_after_three_seconds_of_game_time(float timeScale, int notYet, int byThen)
    {
        using HeadlessHost host = HeadlessHost.CreateForTests();
        Time.Scale = timeScale;

        Task<AccountInfo> login = EditorAccount.Login();
        host.RunFrames(notYet);
        Assert.False(login.IsCompleted);
        host.RunFrames(byThen - notYet);

        Assert.True(login.IsCompletedSuccessfully);
        AccountInfo account = Completed(login);
        Assert.Equal("TestUser", account.userName);
        Assert.Equal(EditorAccount.TestEmail, account.userEmail);
        Assert.Matches(new Regex("^[0-9a-f]{8}-[0-9a-f]{4}-4[0-9a-f]{3}-[89ab][0-9a-f]{3}-[0-9a-f]{12}$"), account.userId);
    }

    [Fact]
    public void Login_needs_a_running_host()
    {
        Assert.Null(EngineHost.Current);

        Assert.Throws<InvalidOperationException>(() => Completed(EditorAccount.Login()));
    }

    /// <summary>
    /// GetResult rethrows the task's own exception, where Result would wrap it in an
    /// AggregateException.
    /// </summary>
    private static AccountInfo Completed(Task<AccountInfo> task) => task.GetAwaiter().GetResult();
}
