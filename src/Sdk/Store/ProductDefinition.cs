namespace Sdk.Store;

/// <summary>One entry of the catalogue the game hands the store at initialisation.</summary>
public readonly record struct ProductDefinition(string Id, ProductType Type);
