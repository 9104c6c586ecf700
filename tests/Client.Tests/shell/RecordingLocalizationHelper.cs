using Framework.Localization;

namespace Client.Tests.Shell;

/// <summary>A localization parser that records the texts it is given and answers, or raises, as the test says.</summary>
internal sealed class RecordingLocalizationHelper : DefaultLocalizationHelper
{
    public List<string> Texts { get; } = [];

    public bool Answer { get; set; } = true;

    public Exception? Raise { get; set; }

    public override bool ParseData(ILocalizationManager localizationManager, string dictionaryString, object? userData)
    {
        Texts.Add(dictionaryString);
        if (Raise is not null)
        {
            throw Raise;
        }
        return Answer;
    }
}
