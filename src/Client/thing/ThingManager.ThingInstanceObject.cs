/*
 * Ties a pooled instance to its asset and helper, so that when the pool releases the object both
 * the asset and the instance go to the helper in one call. Create fills the object, Release uses
 * what it stored, and Clear empties it for reuse.
 */
using Framework;
using Framework.ObjectPool;

namespace ThingCore;

internal sealed partial class ThingManager
{
    /// <summary>A thing instance in its group's pool, with the asset it was made from and the helper that frees both.</summary>
    private sealed class ThingInstanceObject : ObjectBase
    {
        private object? m_ThingAsset;
        private IThingHelper? m_ThingHelper;

        public static ThingInstanceObject Create(string name, object thingAsset, object thingInstance, IThingHelper thingHelper)
        {
            if (thingAsset is null)
            {
                throw new FrameworkException("Thing asset is invalid.");
            }
            if (thingHelper is null)
            {
                throw new FrameworkException("Thing helper is invalid.");
            }
            ThingInstanceObject obj = ReferencePool.Acquire<ThingInstanceObject>();
            try
            {
                obj.Initialize(name, thingInstance);
            }
            catch
            {
                // The caller never receives the object when Initialize throws, so it is given back
                // here; its two fields have not been set yet.
                ReferencePool.Release(obj);
                throw;
            }
            obj.m_ThingAsset = thingAsset;
            obj.m_ThingHelper = thingHelper;
            return obj;
        }

        public override void Clear()
        {
            base.Clear();
            m_ThingAsset = null;
            m_ThingHelper = null;
        }

        protected override void Release(bool isShutdown) => m_ThingHelper!.ReleaseThing(m_ThingAsset!, Target);
    }
}
