namespace Vorna.Game.Content.Levels;

/// <summary>The kinds of building the kit can put up.</summary>
public enum BuildingStyle
{
    /// <summary>8 × 10 m, two storeys, stairs inside.</summary>
    House,
    /// <summary>10 × 8 m, one storey with a wide front, stairs to the roof.</summary>
    Shop,
    /// <summary>12 × 10 m, three storeys and a roof reached by stairs.</summary>
    Apartment,
    /// <summary>18 × 12 m, one tall hall with a wide door.</summary>
    Warehouse,
    /// <summary>A warehouse in barn colours for farms.</summary>
    Barn,
    /// <summary>16 × 8 m, one storey of concrete, stairs to the roof.</summary>
    Barracks,
}
