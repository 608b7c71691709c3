using System.Globalization;
using Cagebreak.Platform.Input;

namespace Cagebreak.Platform.UI;

/// <summary>
/// A one-line text entry. A tap focuses it; while focused it takes the frame's typed text, Backspace
/// removes the last character, Enter submits (<see cref="OnSubmit"/>, then the edit ends) and Escape
/// ends the edit; tapping elsewhere ends it too (<see cref="OnEndEdit"/>). Its text shows in
/// <see cref="TextComponent"/> with markup off, so what a player types is never read as styling. A character
/// past <see cref="CharacterLimit"/> or one <see cref="AcceptsCharacter"/> turns down is not taken, and
/// <see cref="OnRefused"/> says why, so the player is not left wondering where a keystroke went.
/// </summary>
public sealed class InputField : Selectable
{
    string _text = "";
    int _characterLimit;

    public InputField()
    {
        OnValueChanged = new UiEvent<string>(this);
        OnEndEdit = new UiEvent<string>(this);
        OnSubmit = new UiEvent<string>(this);
        OnRefused = new UiEvent<InputRefusal>(this);
    }

    /// <summary>The label that shows the text.</summary>
    public Label? TextComponent;

    /// <summary>The label shown while the text is empty.</summary>
    public Label? Placeholder;

    /// <summary>Which typed characters (as code points) the field takes; null takes every printable one.</summary>
    public Func<int, bool>? AcceptsCharacter;

    /// <summary>The most characters the text may hold; 0 for no limit. Lowering it cuts the text.</summary>
    public int CharacterLimit
    {
        get => _characterLimit;
        set
        {
            _characterLimit = Math.Max(0, value);
            SetText(_text, notify: true);
        }
    }

    /// <summary>Raised with the new text whenever it changes.</summary>
    public UiEvent<string> OnValueChanged { get; }

    /// <summary>Raised with the text when the field loses the focus (after a submit too).</summary>
    public UiEvent<string> OnEndEdit { get; }

    /// <summary>Raised with the text when Enter is pressed in the focused field.</summary>
    public UiEvent<string> OnSubmit { get; }

    /// <summary>Raised when a typed character was not taken, with the reason.</summary>
    public UiEvent<InputRefusal> OnRefused { get; }

    /// <summary>The text; setting it applies the character limit and raises <see cref="OnValueChanged"/> when it changes.</summary>
    public string Text
    {
        get => _text;
        set => SetText(value, notify: true);
    }

    public bool IsFocused => IsSelected;

    public void SetTextWithoutNotify(string value) => SetText(value, notify: false);

    /// <summary>Gives the field the focus, as a tap on it would (ignored when it is not interactable).</summary>
    public void Focus()
    {
        if (IsInteractable())
            World.Ui().Select(this);
    }

    /// <summary>Takes the focus away, ending the edit.</summary>
    public void Unfocus()
    {
        if (IsFocused)
            World.Ui().Select(null);
    }

    protected internal override void OnEnable() => Refresh();

    protected internal override void OnSelect() => Refresh();

    protected internal override void OnDeselect()
    {
        Refresh();
        OnEndEdit.Invoke(_text);
    }

    /// <summary>One frame of keyboard input for the focused field.</summary>
    internal void TakeInput(InputState input)
    {
        var typed = input.TypedText;
        var backspaceTyped = false;
        for (var i = 0; i < typed.Length; i++)
        {
            var c = typed[i];
            if (c == '\b')
            {
                backspaceTyped = true;
                Backspace();
            }
            else if (c is '\n' or '\r')
            {
                Submit();
                return;
            }
            else if (char.IsHighSurrogate(c) && i + 1 < typed.Length && char.IsLowSurrogate(typed[i + 1]))
            {
                Append(typed.Substring(i, 2));
                i++;
            }
            else if (!char.IsControl(c) && !char.IsSurrogate(c))
            {
                Append(c.ToString());
            }
        }
        if (input.GetKeyDown(Key.Backspace) && !backspaceTyped)
            Backspace();
        if (input.GetKeyDown(Key.Enter))
            Submit();
        else if (input.TakeBack())
            Unfocus();
    }

    void Append(string piece)
    {
        if (AcceptsCharacter is { } accepts && !accepts(char.ConvertToUtf32(piece, 0)))
        {
            OnRefused.Invoke(InputRefusal.CannotShow);
            return;
        }
        if (_characterLimit > 0 && _text.Length + piece.Length > _characterLimit)
        {
            OnRefused.Invoke(InputRefusal.TooLong);
            return;
        }
        SetText(_text + piece, notify: true);
    }

    void Backspace()
    {
        if (_text.Length == 0)
            return;
        // Remove the last character as the player sees it, never half of a surrogate pair.
        var starts = StringInfo.ParseCombiningCharacters(_text);
        SetText(_text[..starts[^1]], notify: true);
    }

    void Submit()
    {
        OnSubmit.Invoke(_text);
        Unfocus();
    }

    void SetText(string? value, bool notify)
    {
        value ??= "";
        if (_characterLimit > 0 && value.Length > _characterLimit)
        {
            var cut = _characterLimit;
            if (char.IsHighSurrogate(value[cut - 1]))
                cut--;
            value = value[..cut];
        }
        if (value == _text)
        {
            Refresh();
            return;
        }
        _text = value;
        Refresh();
        if (notify)
            OnValueChanged.Invoke(_text);
    }

    void Refresh()
    {
        if (TextComponent is not null)
        {
            TextComponent.RichText = false;
            TextComponent.Text = _text;
            TextComponent.ShowCaret = IsActiveAndEnabled && World.GetSystem<UiSystem>()?.Focused == this;
        }
        if (Placeholder is not null)
            Placeholder.Enabled = _text.Length == 0;
    }
}

/// <summary>Why an input field did not take a typed character.</summary>
public enum InputRefusal
{
    /// <summary>The text already holds the field's most characters.</summary>
    TooLong,

    /// <summary>The field does not take this character (the fonts cannot draw it).</summary>
    CannotShow,
}
