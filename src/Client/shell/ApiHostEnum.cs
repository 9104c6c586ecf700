namespace Client.Shell;

/// <summary>The API host the game logic talks to; which server each value selects is the game logic's decision.</summary>
public enum ApiHostEnum
{
    LocalServer = 0,
    ChangeTimeServer = 1,
    PreRelease = 2,
    Release = 3,
}
