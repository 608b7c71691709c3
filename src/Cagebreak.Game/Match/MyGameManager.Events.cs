using System.Collections;
using System.Globalization;
using Cagebreak.Platform.Networking;
using Cagebreak.Platform.Rendering;
using Cagebreak.Platform.Timing;
using Cagebreak.Platform.UI;

namespace Cagebreak.Game.Match;

/// <summary>The match events, the notices in the HUD and the survivors' shared progress.</summary>
public sealed partial class MyGameManager
{
    public const string PrisonersPrefix = "Prisoners : ";
    public const string AllItemsText = "All items collected. You can now escape";
    public const string NeedAllItemsText = "You need All Items to escape";

    /// <summary>Feed lines on screen at most; a new one pushes the oldest out.</summary>
    public const int FeedLines = 3;

    const float FeedLineSeconds = 3f;
    const float TopTextSeconds = 2f;

    /// <summary>Raises a top notice with <paramref name="text"/> when <paramref name="priority"/> is 1, else a feed line.</summary>
    public void SendMsg(string text, int priority)
    {
        // Any priority other than 1 lands in the feed. The choice matters beyond layout: top texts
        // are searched for key and item names on arrival, bottom texts are not, so a chat line
        // mentioning "Map" grants nothing.
        var code = priority == 1 ? TopMessageEventCode : BottomMessageEventCode;
        Network.RaiseEvent(code, new object?[] { text }, ReceiverGroup.All, reliable: true);
    }

    /// <summary>A chat line under the local player's name.</summary>
    public void Chat(string msg) => SendMsg("<color=#34FF00>" + PlayerName + "</color>: " + msg, 0);

    /// <summary>Announces the capture of the survivor called <paramref name="msg"/>.</summary>
    public void AddPrisoner(string msg) => SendMsg("<color=#FF0000>" + msg + "</color> has been captured", 0);

    /// <summary>Frees every prisoner on every client (a completed rescue at the cage key).</summary>
    public void Release() => Network.RaiseEvent(ReleaseMessageEventCode, new object?[] { 1 }, ReceiverGroup.All, reliable: true);

    /// <summary>
    /// Whether the survivors hold the key for a chest whose door is <paramref name="i"/> (1 red, 2 blue, 3 green);
    /// a human's attempt without it is told which key is missing.
    /// </summary>
    public bool IsKeyAvailable(int i, bool ai)
    {
        if (SurvivorKey.ForDoor(i) is not { } key)
            return false;
        var held = Holds(key);
        if (!held && !ai)
            ShowTopText($"You need {key.Name} Key to open this Chest");
        return held;
    }

    /// <summary>Whether the survivors may leave now; a refusal says what is missing.</summary>
    public bool CanEscapeNow()
    {
        if (!canEscape)
            ShowTopText(NeedAllItemsText);
        return canEscape;
    }

    public void OnEvent(NetworkEvent networkEvent)
    {
        var code = networkEvent.Code;
        // Other codes leave before their payload is examined, so they are not logged as malformed.
        // This filter also lets the last branch below handle top messages without testing the
        // code.
        if (code != StartGameEventCode && code != GameOverMessageEventCode && code != ReleaseMessageEventCode
            && code != BottomMessageEventCode && code != TopMessageEventCode)
            return;
        var payload = networkEvent.CustomData as object?[];
        if (code == StartGameEventCode)
        {
            if (Shape<int, int>(payload, code, networkEvent.Sender) is var (ok, first, second) && ok)
                OnStartEvent(first, second);
        }
        else if (code == GameOverMessageEventCode)
        {
            if (Single<int>(payload, code, networkEvent.Sender) is var (ok, winner) && ok)
                OnGameOverEvent(winner);
        }
        else if (code == ReleaseMessageEventCode)
        {
            // The number itself is ignored, but a payload that is not a single int is still
            // dropped.
            if (Single<int>(payload, code, networkEvent.Sender).Ok)
                OnRelease();
        }
        else if (code == BottomMessageEventCode)
        {
            if (Single<string>(payload, code, networkEvent.Sender) is var (ok, line) && ok)
                OnBottomMessage(line);
        }
        else if (Single<string>(payload, code, networkEvent.Sender) is var (ok, text) && ok)
        {
            OnTopMessage(text);
        }
    }

    (bool Ok, T Value) Single<T>(object?[]? payload, byte code, int sender)
    {
        // The list pattern wants exactly one element of type T: a null payload, an empty array,
        // two elements or a null string all fail.
        if (payload is [T value])
            return (true, value);
        DropMalformed(code, sender);
        return (false, default!);
    }

    (bool Ok, T1 First, T2 Second) Shape<T1, T2>(object?[]? payload, byte code, int sender)
    {
        if (payload is [T1 first, T2 second])
            return (true, first, second);
        DropMalformed(code, sender);
        return (false, default!, default!);
    }

    void DropMalformed(byte code, int sender) =>
        World.Log.Error($"Match event {code} from player {sender} does not carry the payload it should; dropped");

    void OnRelease()
    {
        // Handlers run before the reset, so they still see the old prisonerNo.
        Fire(releasePrisoners, nameof(ReleasePrisoners));
        prisonerNo = 0;
        ShowPrisoners();
    }

    void OnBottomMessage(string line)
    {
        var anyFree = CountPrisoners();
        ShowPrisoners();

        if (messageList.Count >= FeedLines)
        {
            var oldest = messageList[0];
            messageList.RemoveAt(0);
            DestroyLine(oldest);
        }

        Fire(trapped, nameof(Trapped));

        var message = new Message(line, CreateFeedLine(line));
        messageList.Add(message);
        StartRoutine(ExpireLine(message));

        // Nobody left free (or nobody there at all): the enemy has won.
        if (!anyFree)
            EndGame(1);
    }

    /// <summary>A survivor's jail flag changed on this client: the counter shows the jail as it now is.</summary>
    public void RecountPrisoners()
    {
        CountPrisoners();
        ShowPrisoners();
    }

    /// <summary>
    /// Counts the prisoners into <see cref="prisonerNo"/> and tells whether anybody is free. A survivor whose capture
    /// is under way counts already: the message that announces a capture can arrive before this client's copy has
    /// finished it, and the AI survivors' rescue rule reads the count as that message arrives. Only the jail flag
    /// decides who is free, so the match is not over here before the last capture has ended.
    /// </summary>
    bool CountPrisoners()
    {
        var anyFree = false;
        var jailed = 0;
        foreach (var survivor in World.FindObjectsOfType<IJailable>())
        {
            if (survivor.inJail || survivor.CaptureUnderWay)
                jailed++;
            if (!survivor.inJail)
                anyFree = true;
        }
        prisonerNo = jailed;
        return anyFree;
    }

    Label? CreateFeedLine(string line)
    {
        if (msgPanel is null || msgPanel.IsDestroyed || !World.Templates.Contains(textobj))
        {
            World.Log.Error($"The message feed has no panel or no line template '{textobj}'; \"{line}\" is not shown");
            return null;
        }
        var copy = World.Instantiate(textobj, default, System.Numerics.Quaternion.Identity, msgPanel.Transform);
        var label = copy.GetComponentInChildren<Label>();
        label?.Text = line;
        return label;
    }

    IEnumerator ExpireLine(Message message)
    {
        yield return Wait.Seconds(FeedLineSeconds);
        // Remove compares references, so equal texts stay distinct. It returns false when a newer
        // line has already pushed this one out, which prevents a second destroy.
        if (messageList.Remove(message))
            DestroyLine(message);
    }

    void DestroyLine(Message message)
    {
        if (message.content is not { IsDestroyed: false } label)
            return;
        // The whole line goes, not only its label: the line is the panel's child that holds it.
        var line = label.Transform;
        while (line.Parent is { } parent && parent.GameObject != msgPanel)
            line = parent;
        World.Destroy(line.GameObject);
    }

    void OnTopMessage(string text)
    {
        // Keys before items, each in list order: the first words found are the only ones that count, so a
        // notice naming a key and an item (through a player's name, say) records just the key.
        if (SurvivorKey.NamedIn(text) is { } key)
        {
            KeysHeld[key.Index] = true;
            Paint(KeyIcons[key.Index], key.HeldColour);
        }
        else if (EscapeItem.NamedIn(text) is { } item)
        {
            if (Holds(item))
                return;
            ItemsHeld[item.Index] = true;
            Paint(ItemIcons[item.Index], item.HeldColour);
        }

        ShowTopText(text);

        if (ItemCount == EscapeItem.Count)
        {
            if (currentTeam == 0)
            {
                topText?.Text = AllItemsText;
                StopTopTextClear();
            }
            canEscape = true;
            Fire(canEscapeNotification, nameof(CanEscape));
        }
    }

    static void Paint(Image? icon, Color color) => icon?.Color = color;

    void ShowPrisoners() => noOfPrisonersText?.Text = PrisonersPrefix + prisonerNo.ToString(CultureInfo.InvariantCulture);

    /// <summary>Writes the top line; it clears itself two seconds after its last change.</summary>
    void ShowTopText(string text)
    {
        topText?.Text = text;
        // Without this, an older timer would blank a newer text: notices at 0 s and 1.5 s would
        // both vanish at 2 s instead of the second lasting until 3.5 s.
        StopTopTextClear();
        _textresetCoroutine = StartRoutine(ClearTopText());
    }

    void StopTopTextClear()
    {
        if (_textresetCoroutine is null)
            return;
        StopRoutine(_textresetCoroutine);
        _textresetCoroutine = null;
    }

    IEnumerator ClearTopText()
    {
        yield return Wait.Seconds(TopTextSeconds);
        topText?.Text = "";
        // Forgets the finished routine, so the next notice does not try to stop it.
        _textresetCoroutine = null;
    }
}
