/*
 * Holds one play request while its asset loads, with the sound parameters copied so the caller's
 * object can change meanwhile. The constructor copies and checks them; afterwards only Group, Done
 * and Cancelled can change, to track the request's progress. SoundAgent.Start later reads the
 * copies to set up the voice.
 */
using System.Numerics;

namespace Framework.Sound;

public sealed partial class SoundManager
{
    /// <summary>One play request from the call until its asset arrives: what to play and how.</summary>
    private sealed class PlaySoundInfo
    {
        public PlaySoundInfo(SoundManager owner, int serialId, string soundAssetName, string soundGroupName, int priority, PlaySoundParams? playSoundParams,
            Framework.Entity.Entity? bindingEntity, Vector3 worldPosition, object? userData)
        {
            BindingEntity = bindingEntity;
            WorldPosition = worldPosition;
            Owner = owner;
            SerialId = serialId;
            SoundAssetName = soundAssetName;
            SoundGroupName = soundGroupName;
            Priority = priority;
            UserData = userData;
            // With null parameters the property initializers stand: volume 1, pitch 1, no fade, no
            // loop, not muted.
            if (playSoundParams is not null)
            {
                MuteInSoundGroup = playSoundParams.MuteInSoundGroup;
                Loop = playSoundParams.Loop;
                VolumeInSoundGroup = playSoundParams.VolumeInSoundGroup;
                FadeInSeconds = playSoundParams.FadeInSeconds;
                Pitch = playSoundParams.Pitch;
                // A bad value throws out of the constructor, so no request object results. Volume
                // is checked only for being finite: 1.5 passes here and is limited by the agent's
                // output volume.
                CheckFinite(VolumeInSoundGroup, "Volume of sound '" + soundAssetName + "'");
                CheckFinite(FadeInSeconds, "Fade-in time of sound '" + soundAssetName + "'");
                CheckFinite(Pitch, "Pitch of sound '" + soundAssetName + "'");
                // NaN <= 0 is false, so this test relies on the finite check before it.
                if (Pitch <= 0f)
                {
                    throw new FrameworkException($"Pitch of sound '{soundAssetName}' is invalid: {Pitch}; it must be above 0.");
                }
            }
        }

        public SoundManager Owner { get; }

        public int SerialId { get; }

        public string SoundAssetName { get; }

        public string SoundGroupName { get; }

        public int Priority { get; }

        public object? UserData { get; }

        public Framework.Entity.Entity? BindingEntity { get; }

        /// <summary>
        /// Used only when BindingEntity is null; otherwise Start takes the entity's position.
        /// </summary>
        public Vector3 WorldPosition { get; }

        public bool MuteInSoundGroup { get; }

        public bool Loop { get; }

        public float VolumeInSoundGroup { get; } = 1f;

        public float FadeInSeconds { get; }

        public float Pitch { get; } = 1f;

        /// <summary>
        /// Null until assigned after construction, since the constructor receives just the group's
        /// name.
        /// </summary>
        public SoundGroup? Group { get; set; }

        /// <summary>The loader has answered (or the request failed at once).</summary>
        public bool Done { get; set; }

        /// <summary>Stopped while loading: the asset is given back unused and no event follows.</summary>
        public bool Cancelled { get; set; }
    }
}
