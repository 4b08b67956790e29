/*
 * Builds inline SVG markup from a fixed table of shapes. A caller names an icon, and the shapes
 * stored under that name are placed inside one shared svg element that sets size, stroke and line
 * ends. The result is raw markup, so it must go into a page without escaping.
 */
namespace BriskWrapper.Site.Web;

/// <summary>Small line icons as inline SVG, so the pages need no icon font.</summary>
public static class Icons
{
    /// <summary>
    /// Shapes are drawn on a 24 by 24 grid and inherit the outline style of the svg element around
    /// them. A shape overrides it with its own attribute: the triangle of "play" is filled, and the
    /// net of "goal" uses stroke-width 1 instead of 1.8.
    /// </summary>
    private static readonly Dictionary<string, string> _paths = new()
    {
        ["play"] = "<circle cx='12' cy='12' r='10'/><path d='M10 8 L16 12 L10 16 Z' fill='currentColor'/>",
        ["cart"] = "<path d='M3 4 H6 L8 15 H18 L20 7 H7'/><circle cx='9' cy='19' r='1.6'/><circle cx='17' cy='19' r='1.6'/>",
        ["pause"] = "<circle cx='12' cy='12' r='10'/><path d='M10 8 V16 M14 8 V16'/>",
        ["home"] = "<path d='M3 11 L12 4 L21 11 M6 9 V20 H18 V9'/><path d='M10 20 V14 H14 V20'/>",
        ["ball"] = "<circle cx='12' cy='12' r='9'/><path d='M12 7 L16 10 L14.5 15 H9.5 L8 10 Z'/><path d='M12 3 V7 M16 10 L20.5 9 M14.5 15 L17 19 M9.5 15 L7 19 M8 10 L3.5 9'/>",
        ["goal"] = "<path d='M3 19 V6 H21 V19'/><path d='M3 10 H21 M3 14 H21 M8 6 V19 M13 6 V19 M18 6 V19' stroke-width='1'/>",
        ["party"] = "<path d='M4 20 L9 7 L17 15 Z'/><path d='M14 4 V6 M19 9 H21 M17 6 L19 4 M12 9 L14 7'/>",
        ["star"] = "<path d='M12 3 L14.7 9 L21 9.6 L16.2 13.8 L17.6 20 L12 16.7 L6.4 20 L7.8 13.8 L3 9.6 L9.3 9 Z'/>",
        ["gear"] = "<circle cx='12' cy='12' r='3.5'/><path d='M12 2 V5 M12 19 V22 M2 12 H5 M19 12 H22 M4.9 4.9 L7 7 M17 17 L19.1 19.1 M4.9 19.1 L7 17 M17 7 L19.1 4.9'/>",
        ["menu"] = "<path d='M4 6 H20 M4 12 H20 M4 18 H20'/>",
        ["shield"] = "<path d='M12 3 L20 6 V12 C20 17 16 20 12 21 C8 20 4 17 4 12 V6 Z'/><path d='M8.5 12 L11 14.5 L15.5 9.5'/>",
        ["trophy"] = "<path d='M7 4 H17 V9 C17 12 15 14 12 14 C9 14 7 12 7 9 Z'/><path d='M7 6 H4 C4 9 5 10 7 10 M17 6 H20 C20 9 19 10 17 10 M12 14 V18 M8 20 H16'/>",
        ["receipt"] = "<path d='M6 3 H18 V21 L15 19 L12 21 L9 19 L6 21 Z'/><path d='M9 8 H15 M9 12 H15 M9 16 H13'/>",
        ["bell"] = "<path d='M6 16 V11 C6 7.5 8.5 5 12 5 C15.5 5 18 7.5 18 11 V16 L20 18 H4 Z'/><path d='M10 20 C10.5 21.3 13.5 21.3 14 20 M12 3 V5'/>",
        ["power"] = "<path d='M12 3 V12'/><path d='M7 6.5 C4.5 8.3 3.5 11.5 4.6 14.5 C5.8 17.6 8.7 19.5 12 19.5 C15.3 19.5 18.2 17.6 19.4 14.5 C20.5 11.5 19.5 8.3 17 6.5'/>",
    };

    /// <summary>
    /// The name must be a key of the table, in the same case; any other name throws
    /// KeyNotFoundException. currentColor makes the icon take the text colour of the element it
    /// sits in, and aria-hidden keeps it from screen readers, so a control with only an icon needs
    /// its own label.
    /// </summary>
    public static string Svg(string name) =>
        $"<svg class=\"icon-svg\" viewBox=\"0 0 24 24\" width=\"26\" height=\"26\" fill=\"none\" stroke=\"currentColor\" stroke-width=\"1.8\" stroke-linecap=\"round\" stroke-linejoin=\"round\" aria-hidden=\"true\">{_paths[name]}</svg>";
}
