using System.Numerics;
using Cagebreak.Game.Combat;
using Cagebreak.Platform.Rendering;
using Cagebreak.Platform.Scenes;
using Cagebreak.Platform.UI;

namespace Cagebreak.Game.Content.Combat;

/// <summary>
/// The combat controls of a human avatar's owner: a screen canvas under the avatar, built inactive on every
/// copy and shown by the avatar's own component on the owner's client only. The survivor gets the throw
/// button, its cooldown bar and the crosshair, which sits over the aim point; the enemy the attack button and its bar.
/// </summary>
public static class CombatHud
{
    public const string ThrowHudObject = "ThrowHud";
    public const string AttackHudObject = "AttackHud";
    public const string ThrowCaption = "Throw  [E]";
    public const string AttackCaption = "Attack  [B]";

    static readonly Color ButtonColour = new(0.95f, 0.55f, 0.2f, 0.95f);
    static readonly Color BarColour = new(1f, 0.85f, 0.3f);
    static readonly Color CrossColour = new(1f, 1f, 1f, 0.85f);

    // Above the survivor's own HUD (look pad, interact button), so the pad cannot swallow the button's touches.
    const int SortOrder = 2;

    public static void Throw(GameObject avatar, Throw thrower)
    {
        var hud = Canvas(avatar, ThrowHudObject);
        thrower.canvasprefab = hud;
        // No listener here: the component adds it on its owner's client.
        thrower.throwButton = Ui.CreateButton(hud, "ThrowButton", ThrowCaption, null, ButtonColour, 26f)
            .At(Anchors.BottomRight, new Vector2(-40f, -250f), new Vector2(170f, 76f));
        thrower.progressbar = Bar(hud, -250f);

        var cross = Ui.CreateElement(hud, "Crosshair").Place(Anchors.Center, new Vector2(0f, -40f), new Vector2(28f, 28f), Anchors.Center);
        var horizontal = Ui.CreateImage(cross.GameObject, "Horizontal", CrossColour).At(Anchors.Center, Vector2.Zero, new Vector2(28f, 3f), Anchors.Center);
        var vertical = Ui.CreateImage(cross.GameObject, "Vertical", CrossColour).At(Anchors.Center, Vector2.Zero, new Vector2(3f, 28f), Anchors.Center);
        horizontal.RaycastTarget = false;
        vertical.RaycastTarget = false;
        cross.GameObject.AddComponent(new AimMarker { Target = thrower.crosshair });
        thrower.crossImage = cross.GameObject;
        cross.GameObject.SetActive(false);
    }

    public static void Attack(GameObject avatar, BatAttack bat)
    {
        var hud = Canvas(avatar, AttackHudObject);
        bat.canvasprefab = hud;
        bat.attackButton = Ui.CreateButton(hud, "AttackButton", AttackCaption, bat.initAttack, ButtonColour, 26f)
            .At(Anchors.BottomRight, new Vector2(-40f, -150f), new Vector2(170f, 76f));
        bat.progressbar = Bar(hud, -150f);
    }

    static GameObject Canvas(GameObject avatar, string name)
    {
        var hud = avatar.CreateChild(name);
        hud.AddComponent<RectTransform>();
        hud.AddComponent(new Canvas { SortOrder = SortOrder });
        hud.SetActive(false);
        return hud;
    }

    /// <summary>A thin bar just above the button at <paramref name="buttonY"/>, hidden until a cooldown runs.</summary>
    static Image Bar(GameObject hud, float buttonY)
    {
        var bar = Ui.CreateFillBar(hud, "progressbar", BarColour).At(Anchors.BottomRight, new Vector2(-40f, buttonY - 82f), new Vector2(170f, 10f));
        bar.RaycastTarget = false;
        bar.GameObject.SetActive(false);
        return bar;
    }
}
