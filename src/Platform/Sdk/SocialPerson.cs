namespace Platform.Sdk;

/// <summary>A person of the simulated social network: id, name, e-mail and picture URL.</summary>
public sealed record SocialPerson(string Id, string Name, string Email = "", string PictureUrl = "");
