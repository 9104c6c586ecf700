namespace Platform.Security;

/// <summary>The outcome of a manifest or module check: a status and, when it failed, a message that says why.</summary>
public readonly record struct ModuleCheckResult(ModuleCheckStatus Status, string Error)
{
    /// <summary>A successful check.</summary>
    public static ModuleCheckResult Ok => new(ModuleCheckStatus.Ok, string.Empty);

    /// <summary>True when the check passed.</summary>
    public bool IsOk => Status == ModuleCheckStatus.Ok;

    public override string ToString() => IsOk ? "Ok" : $"{Status}: {Error}";
}
