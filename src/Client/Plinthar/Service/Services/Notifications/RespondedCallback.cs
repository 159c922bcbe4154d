namespace Plinthar.Service.Services.Notifications;

/// <summary>Hears which notification the player opened to come into the game: its id and its data.</summary>
public delegate void RespondedCallback(int id, string userData);
