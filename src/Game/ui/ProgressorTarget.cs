using Engine;

namespace Zelkit;

/// <summary>Receives every value a <see cref="Progressor"/> shows.</summary>
public abstract class ProgressorTarget : Component
{
    public abstract void SetValue(float value);
}
