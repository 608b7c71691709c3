using Cagebreak.Platform.UI;

namespace Cagebreak.Game.Match;

/// <summary>One line of the HUD's message feed: the text as it arrived and the label showing it.</summary>
public sealed class Message
{
    public Message(string text, Label? content)
    {
        this.text = text;
        this.content = content;
    }

    public string text { get; }

    public Label? content { get; }
}
