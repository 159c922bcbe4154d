namespace Plinthar.Hub.Passport;

/// <summary>How a sign-in adapter reports a login, logout or re-authorisation: its service name, the login (or none) and the outcome.</summary>
public delegate void PassportResultCallback(string serviceName, PassportLoginInfo? loginInfo, PassportError error);
