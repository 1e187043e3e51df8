/*
 * Lists the shapes an Image can select; it starts as Rectangle.
 */
namespace DigSite.Engine.UI;

public enum ImageShape { Rectangle, RoundedRectangle, Circle, Ring, Texture }
