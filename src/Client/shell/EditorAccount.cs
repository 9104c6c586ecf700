using Engine;

namespace Client.Shell;

/// <summary>
/// A development login that needs no service: after 3 seconds of game time it yields a fresh test account. Meant for
/// editor and test builds; it checks nothing.
/// </summary>
public static class EditorAccount
{
    /// <summary>The test account's e-mail address, fixed by the build.</summary>
    public const string TestEmail = "test.user@example.com";

    /// <summary>The test account's name.</summary>
    public const string TestUserName = "TestUser";

    private const float LoginSeconds = 3f;

    /// <summary>
    /// Waits 3 seconds of scaled game time on the running host, then yields an account with <see cref="TestEmail"/>, a
    /// new random id (36-character lowercase UUID) and the name "TestUser". Continues on the frame loop.
    /// </summary>
    /// <exception cref="InvalidOperationException">No host is running.</exception>
    public static async Task<AccountInfo> Login()
    {
        EngineHost host = EngineHost.Current ?? throw new InvalidOperationException("Editor login needs a running host: none is running.");
        await host.Delay(LoginSeconds);
        return new AccountInfo
        {
            userEmail = TestEmail,
            userId = Guid.NewGuid().ToString("D"),
            userName = TestUserName,
        };
    }
}
