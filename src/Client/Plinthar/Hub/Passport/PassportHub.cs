using Plinthar.Core;

namespace Plinthar.Hub.Passport;

/// <summary>The login hub: sign-in state machine, tokens and providers.</summary>
public class PassportHub : Singleton<PassportHub>
{
    public void Update(float dt)
    {
    }
}
