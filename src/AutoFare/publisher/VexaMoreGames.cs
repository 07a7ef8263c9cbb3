using System.Numerics;
using AutoFare.Engine.Scenes;
using AutoFare.Engine.UI;

namespace AutoFare.Publisher;

/// <summary>Fills a scrolling panel with one icon per more-games picture present when it starts; a tap opens the game's store page.</summary>
public sealed class VexaMoreGames : Component
{
    /// <summary>Builds one icon under the given parent: a picture element and a button.</summary>
    public Func<Transform, GameObject>? iconPrefab;
    public Transform? scrollPanelParent;
    /// <summary>Shown instead of an empty grid when no picture had arrived.</summary>
    public GameObject? emptyNote;
    /// <summary>Icons per row and the spacing of their cells, in reference units.</summary>
    public int columns = 4;
    public float cell = 340f;

    public List<GameObject> Icons { get; } = new();

    float arrangedFor = -1f;

    protected override void Start()
    {
        emptyNote?.SetActive(true);
        if (VexaInHouseAds.instance is not { } ads || iconPrefab is null || scrollPanelParent is null) return;
        foreach (var entry in ads.moregamesAdData.ToArray())
        {
            if (entry.sprite is null) continue;
            var icon = AddIcon();
            if (icon.GetComponentInChildren<Image>(true) is { } picture) picture.Sprite = entry.sprite;
            var appId = entry.appId;
            icon.GetComponentInChildren<Button>(true)?.AddListener(() => OpenUrl(VexaBridge.StoreLink(appId)));
        }
        Arrange();
    }

    /// <summary>Places <paramref name="length"/> empty icons into the container.</summary>
    public void CreateGameIcons(int length)
    {
        if (iconPrefab is null || scrollPanelParent is null) return;
        for (var i = 0; i < length; i++) AddIcon();
        Arrange();
    }

    public void OpenUrl(string url) => Runtime.App.OpenUrl(url);

    // A resized window changes how many icons fit in a row.
    protected override void LateUpdate()
    {
        if (Icons.Count > 0 && MathF.Abs(AvailableWidth() - arrangedFor) > 1f) Arrange();
    }

    /// <summary>Width of the container's scroll view as last laid out, or the canvas less the panel's margins before that.</summary>
    float AvailableWidth()
    {
        var list = scrollPanelParent?.Parent?.GameObject.GetComponent<UIElement>();
        return list is { Rect.Width: > 0 } ? list.Rect.Width : Runtime.UI.CanvasRect.Width - 220f;
    }

    GameObject AddIcon()
    {
        var icon = iconPrefab!(scrollPanelParent!);
        icon.Transform.LocalScale = Vector3.One;
        Icons.Add(icon);
        return icon;
    }

    void Arrange()
    {
        emptyNote?.SetActive(Icons.Count == 0);
        arrangedFor = AvailableWidth();
        var fit = (int)(arrangedFor / cell);
        // A short list sits centred rather than in the left cells of a wide grid.
        var cols = Math.Clamp(Math.Min(Icons.Count, fit), 1, Math.Max(1, columns));
        for (var i = 0; i < Icons.Count; i++)
        {
            if (Icons[i].GetComponent<UIElement>() is not { } e) continue;
            var col = i % cols;
            var row = i / cols;
            e.Place(0.5f, 0f, (col - (cols - 1) / 2f) * cell, 20 + row * cell, cell - 40, cell - 40);
        }
        if (scrollPanelParent!.GameObject.GetComponent<UIElement>() is { } content)
            content.Size = content.Size with { Y = 40 + (Icons.Count + cols - 1) / cols * cell };
        if (scrollPanelParent.Parent?.GameObject.GetComponent<ScrollList>() is { } list)
            list.ContentHeight = 40 + (Icons.Count + cols - 1) / cols * cell;
    }
}
