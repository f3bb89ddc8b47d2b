namespace Vorna.Engine.Hosting;

/// <summary>
/// Marks a <c>public static void Name(World world)</c> method as a screen a host can open by name
/// (the desktop program's <c>--screen NAME</c>): a demo, a tool or a tour. The method builds the
/// screen's entities into the world, which already has its render system and input; it runs once,
/// before the first frame, outside any frame.
/// </summary>
[AttributeUsage(AttributeTargets.Method, AllowMultiple = false, Inherited = false)]
public sealed class ScreenAttribute : Attribute
{
    public ScreenAttribute(string name, string description = "")
    {
        Name = name;
        Description = description;
    }

    public string Name { get; }
    public string Description { get; }
}
