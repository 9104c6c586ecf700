namespace Engine;

/// <summary>The platform the player runs on.</summary>
public enum RunningPlatform
{
    MacEditor = 0,
    MacPlayer = 1,
    WindowsPlayer = 2,
    WindowsEditor = 7,
    IPhonePlayer = 8,
    Android = 11,
    LinuxPlayer = 13,
    LinuxEditor = 16,
    WebPlayer = 17,
}
