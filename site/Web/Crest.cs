/*
 * Builds the crest as SVG text with its shapes on a fixed grid of 100 by 120 units, which the
 * viewBox scales to the requested size, so a new size needs no new coordinates.
 */
namespace BriskWrapper.Site.Web;

/// <summary>The club crest, drawn as inline SVG.</summary>
public static class Crest
{
    /// <summary>
    /// The height follows the width at 6:5 in integer arithmetic, multiplying first: 96 gives 115
    /// and 72 gives 86. The clip path that keeps the stripes inside the shield takes its id from
    /// cssClass, so crests of different classes on one page do not clash; pass a single class name,
    /// as a space would break the reference.
    /// </summary>
    public static string Svg(int size, string cssClass = "crest") => $"""
        <svg class="{cssClass}" width="{size}" height="{size * 6 / 5}" viewBox="0 0 100 120" role="img" aria-label="Briskfield crest">
          <defs>
            <clipPath id="shield-{cssClass}"><path d="M50 4 L94 16 L94 58 C94 88 74 106 50 116 C26 106 6 88 6 58 L6 16 Z"/></clipPath>
          </defs>
          <path d="M50 4 L94 16 L94 58 C94 88 74 106 50 116 C26 106 6 88 6 58 L6 16 Z" fill="#0f3d2e" stroke="#f2c14e" stroke-width="5"/>
          <g clip-path="url(#shield-{cssClass})">
            <rect x="30" y="0" width="14" height="120" fill="#1f7a4d"/>
            <rect x="58" y="0" width="14" height="120" fill="#1f7a4d"/>
          </g>
          <circle cx="50" cy="60" r="22" fill="#f7f3e8" stroke="#f2c14e" stroke-width="3"/>
          <path d="M50 44 L57 51 L54 61 L46 61 L43 51 Z" fill="#0f3d2e"/>
          <path d="M50 44 L43 51 L34 49 M57 51 L66 49 M54 61 L60 70 M46 61 L40 70" stroke="#0f3d2e" stroke-width="2.5" fill="none"/>
          <path d="M50 12 L53 19 L60 19 L54.5 23.5 L57 31 L50 26.5 L43 31 L45.5 23.5 L40 19 L47 19 Z" fill="#f2c14e"/>
          <text x="50" y="100" text-anchor="middle" font-family="DejaVu Sans, sans-serif" font-weight="bold" font-size="14" fill="#f2c14e">BFC</text>
        </svg>
        """;
}
