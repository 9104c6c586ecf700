namespace Client.Shell;

/// <summary>A logged-in account: its id, e-mail address and name; all null until a login fills them.</summary>
public class AccountInfo
{
    /// <summary>The account's id.</summary>
    public string? userId;

    /// <summary>The account's e-mail address.</summary>
    public string? userEmail;

    /// <summary>The account's display name.</summary>
    public string? userName;
}
