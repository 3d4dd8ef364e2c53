namespace Tavrin.Rules;

/// <summary>A source of the uniform draws a spawn takes: a whole number in [0, bound).</summary>
public interface ITileDraw
{
    int Below(int bound);
}
