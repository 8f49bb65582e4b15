namespace Framework.Tests.Core.Other;

/// <summary>An enumeration of the same name and values as <see cref="Core.BoardEvent"/>, in another namespace.</summary>
public enum BoardEvent { CharChange = 0, CoinChange = 1 }
