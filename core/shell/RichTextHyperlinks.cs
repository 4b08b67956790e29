using System.Numerics;
using BriskWrapper.Platform;
using BriskWrapper.Platform.UI;
using Raylib_cs;

namespace BriskWrapperCore;

/// <summary>
/// Makes the links of a rich text work: a link lights up under the pointer, changes colour
/// while pressed, opens its identifier as a URL outside the client when pressed and released on
/// it, and keeps a "used" colour afterwards.
/// </summary>
public sealed class RichTextHyperlinks : WidgetComponent
{
    public Color hoveredColor = new(0, 89, 255, 255);
    public Color pressedColor = new(0, 0, 183, 255);
    public Color usedColor = new(255, 0, 255, 255);
    public Color usedHoveredColor = new(253, 94, 253, 255);
    public Color usedPressedColor = new(207, 0, 207, 255);

    /// <summary>Colours of the recoloured link's characters before it was recoloured, one set per character.</summary>
    public List<CornerColors> startColors = new();

    public Dictionary<int, bool> usedLinks = new();
    public int hoveredLinkIndex = -1;
    public int pressedLinkIndex = -1;

    /// <summary>Camera for the hit test; none, as the widgets are drawn straight onto the window.</summary>
    public Camera2D? mainCamera;

    /// <summary>Opens the URLs; the desktop's opener unless a test puts another in.</summary>
    public IURLOpener? opener;

    private Vector2? _eventPosition;

    /// <summary>The markup the hover and press state was recorded against.</summary>
    private string? _seenText;

    public RichText richText => (RichText)widget;

    protected override void OnAttached()
    {
        if (widget is not RichText)
        {
            throw new InvalidOperationException("RichTextHyperlinks belongs on a RichText");
        }
    }

    protected override void OnPointerDown(PointerEvent e)
    {
        _eventPosition = e.position;
        try
        {
            Press();
        }
        finally
        {
            _eventPosition = null;
        }
    }

    protected override void OnPointerUp(PointerEvent e)
    {
        _eventPosition = e.position;
        try
        {
            Release();
        }
        finally
        {
            _eventPosition = null;
        }
    }

    protected override void LateUpdate(float deltaTime) => Hover();

    protected override void OnHidden()
    {
        // A hidden text keeps no hover or press; colours of a hovered link go back.
        if (hoveredLinkIndex != -1 && hoveredLinkIndex < richText.links.Count)
        {
            ResetLinkColor(hoveredLinkIndex, startColors);
        }
        hoveredLinkIndex = -1;
        pressedLinkIndex = -1;
    }

    /// <summary>The link under the pointer (the press or release position while one is handled), or -1.</summary>
    public int GetLinkIndex()
    {
        ForgetStaleState();
        var point = _eventPosition ?? widget.root?.input.pointerPosition;
        return point is { } p ? richText.FindIntersectingLink(p, mainCamera) : -1;
    }

    public void Press()
    {
        var index = GetLinkIndex();
        if (index == -1)
        {
            pressedLinkIndex = -1;
            return;
        }
        pressedLinkIndex = index;
        var color = usedLinks.ContainsKey(index) ? usedPressedColor : pressedColor;
        var saved = SetLinkToColor(index, color);
        if (hoveredLinkIndex != index)
        {
            startColors = saved;
        }
        hoveredLinkIndex = index;
    }

    public void Release()
    {
        var index = GetLinkIndex();
        if (index != -1 && index == pressedLinkIndex)
        {
            SetLinkToColor(index, usedHoveredColor);
            for (var i = 0; i < startColors.Count; i++)
            {
                startColors[i] = new CornerColors(usedColor);
            }
            usedLinks[index] = true;
            var url = richText.links[index].id;
            (opener ?? DesktopOpener.current).Open(url);
        }
        pressedLinkIndex = -1;
    }

    public void Hover()
    {
        var index = GetLinkIndex();
        if (index != -1)
        {
            if (index == hoveredLinkIndex)
            {
                return;
            }
            if (hoveredLinkIndex != -1)
            {
                ResetLinkColor(hoveredLinkIndex, startColors);
            }
            hoveredLinkIndex = index;
            var used = usedLinks.ContainsKey(index);
            var pressed = pressedLinkIndex == index;
            var color = used && pressed ? usedPressedColor : used ? usedHoveredColor : pressed ? pressedColor : hoveredColor;
            startColors = SetLinkToColor(index, color);
        }
        else if (hoveredLinkIndex != -1)
        {
            ResetLinkColor(hoveredLinkIndex, startColors);
            hoveredLinkIndex = -1;
        }
    }

    /// <summary>
    /// A new text (a language change) brings new links and fresh colours: a link index or saved
    /// colours of the old text mean nothing there, so the hover and press state starts over.
    /// </summary>
    private void ForgetStaleState()
    {
        var current = richText.text;
        if (_seenText is not null && _seenText != current)
        {
            hoveredLinkIndex = -1;
            pressedLinkIndex = -1;
            startColors = new List<CornerColors>();
        }
        _seenText = current;
    }

    /// <summary>Recolours a link's visible characters and its underlines; returns the colours it had.</summary>
    public List<CornerColors> SetLinkToColor(int linkIndex, Color color)
    {
        var text = richText;
        var link = text.links[linkIndex];
        var saved = new List<CornerColors>(link.length);
        var previousSegment = -1;
        for (var i = link.firstCharacterIndex; i < link.firstCharacterIndex + link.length; i++)
        {
            saved.Add(text.GetCharacterColors(i));
            if (text.IsVisible(i))
            {
                text.SetCharacterColors(i, new CornerColors(color));
            }
            var segment = text.UnderlineSegmentOf(i);
            if (segment >= 0 && segment != previousSegment)
            {
                var first = text.underlineSegments[segment].firstVertex;
                if (first < text.underlineVertexCount)
                {
                    for (var v = 0; v < RichText.verticesPerUnderline; v++)
                    {
                        text.SetUnderlineVertexColor(first + v, color);
                    }
                }
                previousSegment = segment;
            }
        }
        text.UpdateColors();
        return saved;
    }

    /// <summary>Puts a link's saved colours back on its visible characters and its underlines.</summary>
    public void ResetLinkColor(int linkIndex, List<CornerColors> saved)
    {
        var text = richText;
        var link = text.links[linkIndex];
        var previousSegment = -1;
        for (var j = 0; j < link.length && j < saved.Count; j++)
        {
            var i = link.firstCharacterIndex + j;
            if (text.IsVisible(i))
            {
                text.SetCharacterColors(i, saved[j]);
            }
            var segment = text.UnderlineSegmentOf(i);
            if (segment >= 0 && segment != previousSegment)
            {
                var first = text.underlineSegments[segment].firstVertex;
                if (first < text.underlineVertexCount)
                {
                    for (var v = 0; v < RichText.verticesPerUnderline; v++)
                    {
                        text.SetUnderlineVertexColor(first + v, saved[j].bottomLeft);
                    }
                }
                previousSegment = segment;
            }
        }
        text.UpdateColors();
    }
}
