using Valto;

namespace Orvane;

/// <summary>Runs the wait-then-retry routines of the operations; no state or behaviour of its own.</summary>
public class StaticComponent : Component
{
}
