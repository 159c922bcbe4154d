using Engine.Scene;
using Plinthar.Hub.Passport;
using Plinthar.Hub.Profile;

namespace EndToEnd.SignIn;

/// <summary>Advances the profile hub, then the login hub, once a frame, as the entry component does in the game.</summary>
internal sealed class HubDriver : Component
{
    protected override void Update()
    {
        float dt = SceneObject.Runtime.Time.DeltaTime;
        ProfileHub.Instance.Update(dt);
        PassportHub.Instance.Update(dt);
    }
}
