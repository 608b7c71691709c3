using System.Numerics;
using Cagebreak.Game.Match;
using Cagebreak.Platform.Rendering;
using Cagebreak.Platform.Scenes;
using Cagebreak.Platform.UI;

namespace Cagebreak.Game.Content;

/// <summary>
/// The pictures and names in the HUD's key and item slots. The match controller paints a slot's square when
/// the survivors take what it stands for (each key in its colour, the items white); on that square this
/// draws what it is, a key, the map, the fuel can, the vehicle key, from a few flat blocks, with its name
/// underneath, faint until it is held and in full colour after, so a slot never reads as a bare square.
/// </summary>
public sealed class ProgressSlots : Component
{
    /// <summary>How a picture's blocks and a name look before their slot is held.</summary>
    public static readonly Color Faint = new(0.75f, 0.75f, 0.78f, 0.4f);

    static readonly Color Ink = new(0.08f, 0.08f, 0.1f, 0.9f);
    static readonly Color Bright = new(1f, 1f, 1f, 0.95f);
    static readonly Color Paper = new(0.92f, 0.84f, 0.62f);
    static readonly Color Fold = new(0.7f, 0.6f, 0.4f);
    static readonly Color Mark = new(0.85f, 0.1f, 0.1f);
    static readonly Color CanRed = new(0.85f, 0.15f, 0.1f);
    static readonly Color CanCap = new(0.95f, 0.8f, 0.2f);
    static readonly Color Gold = new(0.95f, 0.7f, 0.1f);

    readonly List<Slot> _slots = [];

    /// <summary>The match whose progress the slots show.</summary>
    public MyGameManager? Manager;

    /// <summary>The slots in the order they were added: the keys, then the items.</summary>
    public int Count => _slots.Count;

    /// <summary>The name under slot <paramref name="index"/>.</summary>
    public Label Caption(int index) => _slots[index].Caption;

    /// <summary>Whether slot <paramref name="index"/> is drawn as held.</summary>
    public bool ShownHeld(int index) => _slots[index].Held;

    /// <summary>The picture's blocks of slot <paramref name="index"/>.</summary>
    public IReadOnlyList<Image> Picture(int index) => _slots[index].Blocks;

    /// <summary>Draws a key lying flat, and its colour's name, onto <paramref name="square"/>.</summary>
    public void Add(SurvivorKey key, Image square)
    {
        // White on a dark square, dark on a light one (the green key's square is bright green).
        var c = key.HeldColour;
        var ink = (0.2126f * c.R) + (0.7152f * c.G) + (0.0722f * c.B) > 0.5f ? Ink : Bright;
        Add(square, key.Name, m => m.Holds(key), [(5, 15, 13, 13, ink), (18, 19, 20, 5, ink), (26, 24, 4, 6, ink), (33, 24, 4, 8, ink)]);
    }

    /// <summary>Draws the picture of <paramref name="item"/>, and its name, onto <paramref name="square"/>.</summary>
    public void Add(EscapeItem item, Image square)
    {
        (float X, float Y, float W, float H, Color Held)[] picture = item.Number switch
        {
            // A folded sheet with a route and a cross on it.
            1 => [(6, 9, 32, 26, Paper), (16, 9, 2, 26, Fold), (27, 9, 2, 26, Fold), (9, 26, 12, 2, Mark), (20, 18, 2, 10, Mark), (28, 15, 6, 6, Mark)],
            // A jerrycan: red body, a handle on top, a yellow spout.
            2 => [(10, 13, 24, 26, CanRed), (13, 7, 12, 5, Ink), (28, 5, 6, 8, CanCap), (14, 19, 16, 2, Ink)],
            // A car key: a broad dark head with a button, a gold blade.
            3 => [(5, 12, 16, 20, Ink), (10, 18, 6, 6, Gold), (21, 19, 18, 6, Gold), (31, 25, 4, 4, Gold)],
            // An item without a picture of its own: a dark box on the white square, its name says what it is.
            _ => [(10, 10, 24, 24, Ink)],
        };
        Add(square, item.Name, m => m.Holds(item), picture);
    }

    void Add(Image square, string name, Func<MyGameManager, bool> held, (float X, float Y, float W, float H, Color Held)[] picture)
    {
        // Blocks laid out on a 44 × 44 square, from its top left.
        var blocks = new Image[picture.Length];
        for (var i = 0; i < picture.Length; i++)
        {
            var (x, y, w, h, _) = picture[i];
            blocks[i] = Ui.CreateImage(square.GameObject, "Picture", Faint).At(Anchors.TopLeft, new Vector2(x, y), new Vector2(w, h));
            blocks[i].RaycastTarget = false;
        }
        var caption = Ui.CreateLabel(square.GameObject, "Caption", name, 13f, TextAlignment.MiddleCenter, Faint)
            .At(Anchors.TopCenter, new Vector2(0f, 45f), new Vector2(84f, 16f));
        _slots.Add(new Slot(held, blocks, [.. picture.Select(p => p.Held)], caption));
    }

    protected override void Update()
    {
        if (Manager is not { } m)
            return;
        foreach (var slot in _slots)
        {
            var held = slot.IsHeld(m);
            if (held == slot.Held)
                continue;
            slot.Held = held;
            for (var i = 0; i < slot.Blocks.Length; i++)
                slot.Blocks[i].Color = held ? slot.HeldColors[i] : Faint;
            slot.Caption.Color = held ? Color.White : Faint;
        }
    }

    sealed class Slot(Func<MyGameManager, bool> isHeld, Image[] blocks, Color[] heldColors, Label caption)
    {
        public Func<MyGameManager, bool> IsHeld { get; } = isHeld;

        public Image[] Blocks { get; } = blocks;

        public Color[] HeldColors { get; } = heldColors;

        public Label Caption { get; } = caption;

        public bool Held { get; set; }
    }
}
