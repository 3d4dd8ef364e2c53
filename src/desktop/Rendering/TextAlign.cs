/*
 * Splits text placement into two independent axes, which ScreenMapping.Split derives from one
 * Valto.TextAlignment.
 */
namespace Tavrin.Desktop;

public enum HorizontalAlign { Left, Center, Right }

public enum VerticalAlign { Top, Middle, Bottom }
