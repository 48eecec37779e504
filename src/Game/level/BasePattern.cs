using Tabletop.Engine;

/// <summary>A pattern unit that carries its own settings in a string.</summary>
public abstract class BasePattern : Behaviour
{
    public abstract string PackData();

    public abstract void InitPackData(string dataStr);
}
