namespace Valto;

/// <summary>The corner of a grid container where its first cell sits.</summary>
public enum GridCorner { UpperLeft, UpperRight, LowerLeft, LowerRight }
