/*
 * Builds the scene objects that shop panels are made of, and fills or searches them afterwards.
 * Node does the groundwork: it creates an object on the UI layer, gives it a RectTransform and
 * hangs it under a parent. Box and Text add one visual to such a node, Button stacks a label on a
 * box, and Cell combines a box and a text into an item slot. SetPicture and ItemColour decide what
 * an image shows, and Find reaches a built child by its names. Nothing is remembered between
 * calls; only colours and constants are shared.
 */
using System.Numerics;
using Brindle.Platform.Core;
using Brindle.Platform.Scene;
using Brindle.Platform.UI;

/// <summary>Small builders for the shop panels' widgets: boxes, texts and buttons under a parent.</summary>
public static class ShopWidgets
{
    public static readonly Color Panel = new(0.98f, 0.94f, 0.84f);
    public static readonly Color Card = new(1f, 0.99f, 0.95f);
    public static readonly Color Ink = new(0.27f, 0.18f, 0.1f);
    public static readonly Color Green = new(0.27f, 0.66f, 0.32f);
    public static readonly Color Gold = new(0.96f, 0.74f, 0.2f);
    public static readonly Color Red = new(0.86f, 0.27f, 0.22f);

    /// <summary>
    /// Both anchors get the same point, so the size stays fixed when the parent resizes. Without an
    /// anchor that point is the parent's centre, and position counts from there to the middle of
    /// the node.
    /// </summary>
    public static GameObject Node(string name, GameObject parent, Vector2 position, Vector2 size, Vector2? anchor = null)
    {
        var go = new GameObject(name) { Layer = UIView.UiLayer };
        var a = anchor ?? new Vector2(0.5f, 0.5f);
        go.AddComponent(new RectTransform { AnchorMin = a, AnchorMax = a, Pivot = new(0.5f, 0.5f), AnchoredPosition = position, SizeDelta = size });
        go.SetParent(parent);
        return go;
    }

    /// <summary>
    /// The anchors span the whole parent and SizeDelta adds nothing, so the object follows the
    /// parent's size, unlike a fixed-size Node.
    /// </summary>
    public static GameObject Stretch(string name, GameObject parent)
    {
        var go = new GameObject(name) { Layer = UIView.UiLayer };
        go.AddComponent(new RectTransform { AnchorMin = Vector2.Zero, AnchorMax = Vector2.One, SizeDelta = Vector2.Zero });
        go.SetParent(parent);
        return go;
    }

    public static UIImage Box(GameObject parent, string name, Vector2 position, Vector2 size, Color colour, Vector2? anchor = null)
    {
        var image = Node(name, parent, position, size, anchor).AddComponent<UIImage>();
        image.Color = colour;
        return image;
    }

    public static UIText Text(GameObject parent, string name, Vector2 position, Vector2 size, int fontSize, string text, Color? colour = null)
    {
        var label = Node(name, parent, position, size).AddComponent<UIText>();
        label.Text = text;
        label.FontSize = fontSize;
        label.Color = colour ?? Ink;
        label.Alignment = TextAlignment.MiddleCenter;
        // Texts take no pointer hits, so a label lying over a button does not catch the press
        // meant for the face below it.
        label.RaycastTarget = false;
        return label;
    }

    public static UIButton Button(GameObject parent, string name, Vector2 position, Vector2 size, Color colour, string label, int fontSize = 40)
    {
        var face = Box(parent, name, position, size, colour);
        var button = face.GameObject.AddComponent<UIButton>();
        button.TargetGraphic = face;
        // The label is a child named "Label" with the face's own size, so it covers the button and
        // Find(face, "Label") can reach it to change the wording.
        Text(face.GameObject, "Label", Vector2.Zero, size, fontSize, label, Color.White);
        return button;
    }

    /// <summary>An item cell: a coloured badge standing for the item and its count.</summary>
    public static GameObject Cell(GameObject parent, string name, Vector2 position, float size)
    {
        // All measures scale with size. At 100 the icon is 70 wide and raised by 12, the count
        // strip is 30 high and centred 38 below the middle, and the font size is 26, with
        // fractions cut off.
        var cell = Node(name, parent, position, new Vector2(size, size));
        Box(cell, "icon", new Vector2(0, size * 0.12f), new Vector2(size * 0.7f, size * 0.7f), Gold);
        Text(cell, "count", new Vector2(0, -size * 0.38f), new Vector2(size, size * 0.3f), (int)(size * 0.26f), "");
        return cell;
    }

    public const string CoinPicture = ItemPictures.Coin;

    /// <summary>
    /// Shows a picture file on an image; without one (no path, not a picture file) the image keeps
    /// a plain colour standing for it.
    /// </summary>
    public static void SetPicture(UIImage image, string? path, Color fallback)
    {
        if (!string.IsNullOrEmpty(path) && path.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
        {
            // White leaves the picture's own colours untinted; a fallback colour set earlier would
            // otherwise stain it.
            image.Sprite = new Brindle.Platform.Rendering.Sprite(path, default);
            image.Color = Color.White;
            image.PreserveAspect = true;
            return;
        }
        // Clearing the sprite matters when an image is reused: the previous item's picture would
        // stay, tinted with the fallback colour.
        image.Sprite = null;
        image.Color = fallback;
    }

    /// <summary>The colour that stands for an item kind when it has no picture.</summary>
    public static Color ItemColour(Data.BankItemData? item) => item?.type switch
    {
        Data.BankItemData.Type.Money => Gold,
        Data.BankItemData.Type.Life => Red,
        Data.BankItemData.Type.Food => new Color(0.55f, 0.78f, 0.3f),
        Data.BankItemData.Type.Booster => new Color(0.35f, 0.55f, 0.9f),
        _ => new Color(0.7f, 0.7f, 0.7f),
    };

    /// <summary>The child at a slash-separated path, or null.</summary>
    public static GameObject? Find(GameObject root, string path)
    {
        var current = root;
        foreach (string part in path.Split('/'))
        {
            GameObject? next = null;
            // The first child with the exact name wins, so siblings that share a name are
            // reachable only through the first of them.
            for (int i = 0; i < current.ChildCount; i++)
                if (current.GetChild(i).Name == part) { next = current.GetChild(i); break; }
            if (next == null) return null;
            current = next;
        }
        return current;
    }
}
