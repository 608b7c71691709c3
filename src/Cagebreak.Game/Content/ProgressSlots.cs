using System.Numerics;
using Cagebreak.Game.Match;
using Cagebreak.Platform.Rendering;
using Cagebreak.Platform.Scenes;
using Cagebreak.Platform.UI;

namespace Cagebreak.Game.Content;

/// <summary>
/// The pictures and names in the HUD's key and item slots. The match controller paints a slot's square when
/// the survivors take what it stands for (the keys in their colours, the items white); on that square this
/// draws what it is, a key, the map, the fuel can, the vehicle key, from a few flat blocks, with its name
/// underneath, faint until it is held and in full colour after, so a slot never reads as a bare square.
/// </summary>
public sealed class ProgressSlots : Component
{
    /// <summary>How a picture's blocks and a name look before their slot is held.</summary>
    public static readonly Color Faint = new(0.75f, 0.75f, 0.78f, 0.4f);

    /// <summary>Slot order: the blue, red and green keys, then the map, the fuel can and the vehicle key.</summary>
    public static readonly string[] Names = ["Blue", "Red", "Green", "Map", "Fuel", "Vehicle Key"];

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

    /// <summary>The name under slot <paramref name="index"/> (in <see cref="Names"/> order).</summary>
    public Label Caption(int index) => _slots[index].Caption;

    /// <summary>Whether slot <paramref name="index"/> is drawn as held.</summary>
    public bool ShownHeld(int index) => _slots[index].Held;

    /// <summary>The picture's blocks of slot <paramref name="index"/>.</summary>
    public IReadOnlyList<Image> Picture(int index) => _slots[index].Blocks;

    /// <summary>Draws the picture and name of slot <paramref name="index"/> onto <paramref name="square"/>.</summary>
    public void Add(int index, Image square)
    {
        var blocks = new List<(Image Block, Color Held)>();
        void Block(float x, float y, float w, float h, Color held)
        {
            var block = Ui.CreateImage(square.GameObject, "Picture", Faint).At(Anchors.TopLeft, new Vector2(x, y), new Vector2(w, h));
            block.RaycastTarget = false;
            blocks.Add((block, held));
        }
        // Blocks laid out on a 44 × 44 square, from its top left.
        switch (index)
        {
            case < 3:
                // A key lying flat on the square that takes the key's colour: white on blue and red, dark on green.
                var key = index == 2 ? Ink : Bright;
                Block(5, 15, 13, 13, key);
                Block(18, 19, 20, 5, key);
                Block(26, 24, 4, 6, key);
                Block(33, 24, 4, 8, key);
                break;
            case 3:
                // A folded sheet with a route and a cross on it.
                Block(6, 9, 32, 26, Paper);
                Block(16, 9, 2, 26, Fold);
                Block(27, 9, 2, 26, Fold);
                Block(9, 26, 12, 2, Mark);
                Block(20, 18, 2, 10, Mark);
                Block(28, 15, 6, 6, Mark);
                break;
            case 4:
                // A jerrycan: red body, a handle on top, a yellow spout.
                Block(10, 13, 24, 26, CanRed);
                Block(13, 7, 12, 5, Ink);
                Block(28, 5, 6, 8, CanCap);
                Block(14, 19, 16, 2, Ink);
                break;
            default:
                // A car key: a broad dark head with a button, a gold blade.
                Block(5, 12, 16, 20, Ink);
                Block(10, 18, 6, 6, Gold);
                Block(21, 19, 18, 6, Gold);
                Block(31, 25, 4, 4, Gold);
                break;
        }
        var caption = Ui.CreateLabel(square.GameObject, "Caption", Names[index], 13f, TextAlignment.MiddleCenter, Faint)
            .At(Anchors.TopCenter, new Vector2(0f, 45f), new Vector2(84f, 16f));
        _slots.Add(new Slot(index, [.. blocks.Select(b => b.Block)], [.. blocks.Select(b => b.Held)], caption));
    }

    protected override void Update()
    {
        if (Manager is not { } m)
            return;
        foreach (var slot in _slots)
        {
            var held = slot.Index switch
            {
                0 => m.hasBlueKey,
                1 => m.hasRedKey,
                2 => m.hasGreenKey,
                3 => m.hasBlueitem,
                4 => m.hasReditem,
                _ => m.hasGreenitem,
            };
            if (held == slot.Held)
                continue;
            slot.Held = held;
            for (var i = 0; i < slot.Blocks.Length; i++)
                slot.Blocks[i].Color = held ? slot.HeldColors[i] : Faint;
            slot.Caption.Color = held ? Color.White : Faint;
        }
    }

    sealed class Slot(int index, Image[] blocks, Color[] heldColors, Label caption)
    {
        public int Index { get; } = index;

        public Image[] Blocks { get; } = blocks;

        public Color[] HeldColors { get; } = heldColors;

        public Label Caption { get; } = caption;

        public bool Held { get; set; }
    }
}
