using System.Numerics;
using Loopdrive.Engine;

namespace Loopdrive.Game;

/// <summary>Builders for the interface of the menu, stage selection and race screens, and their shared look.</summary>
static class UiKit
{
    // The look: dark glass panels, warm orange for the main action, coin gold, white type.
    public static readonly Vector4 Ink = Colors.Rgb(255, 255, 255);
    public static readonly Vector4 InkSoft = Colors.Rgb(205, 212, 228);
    public static readonly Vector4 Glass = Colors.Rgb(20, 24, 34, 215);
    /// <summary>The edge of a glass pill over the race, light enough to show against the night.</summary>
    public static readonly Vector4 GlassRim = Colors.Rgb(235, 240, 255, 110);
    public static readonly Vector4 GlassLight = Colors.Rgb(44, 50, 66, 235);
    public static readonly Vector4 Dim = Colors.Rgb(8, 10, 16, 200);
    /// <summary>A dialog's or panel's face: nothing behind it shows through.</summary>
    public static readonly Vector4 Opaque = Colors.Rgb(40, 46, 62);
    public static readonly Vector4 Accent = Colors.Rgb(255, 122, 48);
    public static readonly Vector4 Go = Colors.Rgb(46, 178, 96);
    public static readonly Vector4 Quiet = Colors.Rgb(70, 78, 98);
    public static readonly Vector4 Gold = Colors.Rgb(255, 200, 61);
    public static readonly Vector4 Shadow = Colors.Rgb(0, 0, 0, 120);

    /// <summary>Room kept free at the bottom for the banner, in canvas units.</summary>
    public const float BannerRoom = Canvas.width * SimulatedAdNetwork.BannerHeightPerWidth;

    public static GameObject Element(string name, Transform parent, Vector2 size, Vector2 position)
    {
        var obj = new GameObject(name, parent);
        obj.AddComponent(new RectTransform(size));
        obj.transform.localPosition = new Vector3(position.X, position.Y, 0);
        return obj;
    }

    /// <summary>Anchors an element to a point of its parent (0,0 bottom-left .. 1,1 top-right), offset in canvas units.</summary>
    public static GameObject Anchored(this GameObject obj, float ax, float ay, float dx, float dy)
    {
        var rt = obj.GetComponent<RectTransform>()!;
        rt.anchor = new Vector2(ax, ay);
        rt.anchoredPosition = new Vector2(dx, dy);
        return obj;
    }

    /// <summary>A screen: fills its parent, has a canvas group, stands at <paramref name="position"/>.</summary>
    public static GameObject Panel(string name, Transform parent, Vector2 position, bool active = true, bool interactable = true)
    {
        var obj = Element(name, parent, Vector2.Zero, position);
        obj.GetComponent<RectTransform>()!.matchParentSize = true;
        obj.AddComponent(new CanvasGroup { interactable = interactable });
        obj.SetActive(active);
        return obj;
    }

    /// <summary>A dimmed screen over everything drawn before it, taking every press that lands on it; inactive and
    /// taking no presses until it is shown. <paramref name="position"/> is its parent's centre.</summary>
    public static GameObject Backdrop(string name, Transform parent, Vector2 position, bool interactable = false)
    {
        var obj = Panel(name, parent, position, active: false, interactable: interactable);
        obj.Picture(Dim, pressable: true);
        return obj;
    }

    /// <summary>A dialog: an opaque box "Box" of <paramref name="box"/> size on a <see cref="Backdrop"/>.</summary>
    public static GameObject Dialog(string name, Transform parent, Vector2 position, Vector2 box)
    {
        var dialog = Backdrop(name, parent, position);
        Picture("Box", dialog.transform, box, Vector2.Zero, Opaque, 16);
        return dialog;
    }

    public static Image Picture(this GameObject obj, Vector4 color, float radius = 0, Icon? icon = null, bool pressable = false)
        => obj.AddComponent(new Image { color = color, cornerRadius = radius, icon = icon, raycastTarget = pressable });

    /// <summary>Gives the element's picture a light edge.</summary>
    public static GameObject Rimmed(this GameObject obj)
    {
        obj.GetComponent<Image>()!.outline = GlassRim;
        return obj;
    }

    public static GameObject Picture(string name, Transform parent, Vector2 size, Vector2 position, Vector4 color,
        float radius = 0, Icon? icon = null)
    {
        var obj = Element(name, parent, size, position);
        obj.Picture(color, radius, icon);
        return obj;
    }

    public static Text Label(this GameObject obj, string text, float fontSize, Vector4 color, bool bold = false, TextAlign align = TextAlign.Center)
        => obj.AddComponent(new Text { text = text, fontSize = fontSize, color = color, bold = bold, alignment = align });

    public static GameObject Label(string name, Transform parent, Vector2 size, Vector2 position, string text, float fontSize,
        Vector4 color, bool bold = false, TextAlign align = TextAlign.Center)
    {
        var obj = Element(name, parent, size, position);
        obj.Label(text, fontSize, color, bold, align);
        return obj;
    }

    /// <summary>A title with a soft drop shadow under it, legible over any backdrop.</summary>
    public static GameObject Title(string name, Transform parent, Vector2 size, Vector2 position, string text, float fontSize, bool bold = true)
    {
        var holder = Element(name, parent, size, position);
        float drop = MathF.Max(0.8f, fontSize * 0.06f);
        Label("Shadow", holder.transform, size, new Vector2(drop, -drop), text, fontSize, Shadow, bold);
        Label("Text", holder.transform, size, Vector2.Zero, text, fontSize, Ink, bold);
        return holder;
    }

    /// <summary>A press-animated button: a rounded face, an optional icon and caption, and its click actions.
    /// Its parent must carry the canvas group of the screen it belongs to.</summary>
    public static GameObject Button(string name, Transform parent, Vector2 size, Vector2 position, Vector4 face, string caption,
        Action onClick, Icon? icon = null, float fontSize = 0, float radius = -1)
    {
        var obj = Element(name, parent, size, position);
        obj.Picture(face, radius >= 0 ? radius : MathF.Min(size.X, size.Y) * 0.28f, pressable: true);
        obj.AddComponent(new ButtonScript { actionClick = new ClickActions(onClick) });
        float text = fontSize > 0 ? fontSize : MathF.Min(size.Y * 0.42f, 18f);
        bool hasIcon = icon != null;
        float iconSize = size.Y * 0.5f;
        if (caption.Length == 0)
        {
            if (hasIcon) Picture("Icon", obj.transform, new Vector2(iconSize, iconSize), Vector2.Zero, Ink, icon: icon);
            return obj;
        }
        float shift = hasIcon ? iconSize * 0.6f : 0f;
        if (hasIcon) Picture("Icon", obj.transform, new Vector2(iconSize, iconSize), new Vector2(-size.X / 2 + iconSize * 0.5f + size.Y * 0.3f, 0), Ink, icon: icon);
        Label("Caption", obj.transform, new Vector2(size.X - shift * 2, size.Y), new Vector2(shift, 0), caption, text, Ink, bold: true);
        return obj;
    }

    /// <summary>Gives a button its part for the keyboard and gamepad: the focus starts on it, the back key presses it,
    /// or the focus passes it by; a press key a hint on its screen names for it presses it at once.</summary>
    public static GameObject Role(this GameObject button, bool isDefault = false, bool isBack = false, bool navigable = true, Key hintedKey = Key.None)
    {
        button.AddComponent(new FocusRole { isDefault = isDefault, isBack = isBack, navigable = navigable, hintedKey = hintedKey });
        return button;
    }

    /// <summary>A coin counter: a glass pill with a coin and a text child "Text".</summary>
    public static GameObject CoinCounter(string name, Transform parent, Vector2 position, float height = 24)
    {
        var pill = Element(name, parent, new Vector2(height * 3.6f, height), position);
        pill.Picture(Glass, height / 2);
        pill.Rimmed();
        Picture("Coin", pill.transform, new Vector2(height * 0.66f, height * 0.66f), new Vector2(-height * 1.25f, 0), Gold, icon: Icons.Coin);
        Label("Text", pill.transform, new Vector2(height * 2.4f, height), new Vector2(height * 0.35f, 0), "x0", height * 0.62f, Ink, bold: true, align: TextAlign.Left);
        return pill;
    }

    /// <summary>The menus' music, on a child of its own so the screen's sounds keep their order.</summary>
    public static void MenuMusic(Transform canvas)
        => new GameObject("Music", canvas).Sound(Sounds.MusicMenu, AudioGroup.Music, loop: true, volume: 0.5f).Play();

    /// <summary>A sound the screen plays on demand.</summary>
    public static AudioSource Sound(this GameObject obj, AudioClip? clip, AudioGroup group = AudioGroup.Effects, bool loop = false, float volume = 1f)
        => obj.AddComponent(new AudioSource { clip = clip, group = group, loop = loop, volume = volume });
}
