/*
 * Keeps the parent and child links between registered things, and the marks that keep a thing out
 * of its parent's hide and out of HideAllLoadedThings. Each link is stored on both sides, as
 * ParentThing in the child's record and as an entry among the parent's children; AttachThing and
 * DetachThing change the two together before they call the things back. The overloads that take
 * things turn them into ids and end in the string forms. Links hold things while marks hold ids,
 * so ResetThingId has to move only the registry entry and the mark.
 */
using System.Buffers;
using Framework;

namespace ThingCore;

internal sealed partial class ThingManager
{
    /// <summary>
    /// Moves a registered thing to a new id. A new id that is already registered is refused, so
    /// resetting an id to itself fails too. The checks come before the first change, so a refused
    /// call leaves registry and marks as they were.
    /// </summary>
    public void ResetThingId(string oldThingId, string newThingId)
    {
        if (oldThingId is not null && m_ThingsBeingLoaded.ContainsKey(oldThingId))
        {
            throw new FrameworkException(Utility.Text.Format("Old thing '{0}' is loading.", oldThingId));
        }
        CheckThingId(newThingId);
        if (m_ThingInfos.ContainsKey(newThingId))
        {
            throw new FrameworkException(Utility.Text.Format("New thing '{0}' is already exist.", newThingId));
        }
        if (!TryGetInfo(oldThingId, out ThingInfo? info))
        {
            throw new FrameworkException(Utility.Text.Format("Old thing '{0}' is not exist.", oldThingId));
        }
        m_ThingInfos.Add(newThingId, info);
        m_ThingInfos.Remove(oldThingId!);
        if (m_ThingsManualHide.Remove(oldThingId!))
        {
            m_ThingsManualHide.Add(newThingId);
        }
        // Lookups that start from a thing use its Id, so the thing must report the new id once
        // this returns; otherwise a later hide would not find it in the registry.
        info.Thing.OnIdReset(newThingId);
    }

    /// <summary>
    /// Only deactivates the marked things that are registered: they keep their registration and
    /// their mark. A mark without a thing is passed over.
    /// </summary>
    public void RecycleManualHideThings()
    {
        // Over a copy: a callback that marks or unmarks ids must not break the walk.
        int count = m_ThingsManualHide.Count;
        // Rent may return a longer array than asked for, so the loop runs to count and not to the
        // array's length.
        string[] marked = ArrayPool<string>.Shared.Rent(count);
        try
        {
            m_ThingsManualHide.CopyTo(marked);
            for (int i = 0; i < count; i++)
            {
                if (TryGetInfo(marked[i], out ThingInfo? info))
                {
                    info.Thing.SetActive(false);
                }
            }
        }
        finally
        {
            // Cleared so that the shared pool does not keep the id strings alive.
            ArrayPool<string>.Shared.Return(marked, clearArray: true);
        }
    }

    /// <summary>
    /// True when the thing or one of its ancestors is marked: with B under a marked A, asking for B
    /// gives true. An id that is not registered gives false, even if it is marked.
    /// </summary>
    public bool IsManualHideThing(string thingId)
    {
        // Walks up the tree, which holds no cycle (attach refuses one).
        string? id = thingId;
        while (TryGetInfo(id, out ThingInfo? info))
        {
            if (m_ThingsManualHide.Contains(id!))
            {
                return true;
            }
            IThing? parent = info.ParentThing;
            if (parent is null)
            {
                return false;
            }
            id = parent.Id;
        }
        return false;
    }

    /// <summary>
    /// The id needs no registered thing, so a mark can be set before the show. A completed hide
    /// removes the mark, while hiding a thing that is still loading leaves it.
    /// </summary>
    public void MarkManualHideThing(string thingId)
    {
        CheckThingId(thingId);
        m_ThingsManualHide.Add(thingId);
    }

    public void UnmarkManualHideThing(string thingId)
    {
        if (thingId is not null)
        {
            m_ThingsManualHide.Remove(thingId);
        }
    }

    public void HideAllManualHideThings() => HideAllManualHideThings(null);

    /// <summary>
    /// Hides each marked thing, or cancels its load, and then empties the marks. When a marked
    /// parent goes first, its hide only detaches a marked child, so the child is still registered
    /// when its own turn comes. A hide that throws ends the walk before the marks are emptied.
    /// </summary>
    public void HideAllManualHideThings(object? userData)
    {
        int count = m_ThingsManualHide.Count;
        string[] marked = ArrayPool<string>.Shared.Rent(count);
        string? missing = null;
        try
        {
            m_ThingsManualHide.CopyTo(marked);
            for (int i = 0; i < count; i++)
            {
                string thingId = marked[i];
                if (m_ThingsBeingLoaded.ContainsKey(thingId) || m_ThingInfos.ContainsKey(thingId))
                {
                    HideThing(thingId, userData);
                }
                else
                {
                    // A mark may wait for a thing that never came: the others are still hidden and the marks emptied.
                    missing ??= thingId;
                }
            }
        }
        finally
        {
            ArrayPool<string>.Shared.Return(marked, clearArray: true);
        }
        m_ThingsManualHide.Clear();
        if (missing is not null)
        {
            throw new FrameworkException(Utility.Text.Format("Can not find thing '{0}'.", missing));
        }
    }

    /// <summary>
    /// Null means that the thing has no parent; an unknown child id throws instead.
    /// </summary>
    public IThing? GetParentThing(string childThingId)
    {
        if (!TryGetInfo(childThingId, out ThingInfo? info))
        {
            throw new FrameworkException(Utility.Text.Format("Can not find child thing '{0}'.", childThingId));
        }
        return info.ParentThing;
    }

    public IThing? GetParentThing(IThing childThing) => GetParentThing(ChildIdOf(childThing));

    public int GetChildThingCount(string parentThingId) => GetParentInfo(parentThingId).ChildThingCount;

    public IThing? GetChildThing(string parentThingId) => GetParentInfo(parentThingId).GetChildThing();

    public IThing? GetChildThing(IThing parentThing) => GetChildThing(ParentIdOf(parentThing));

    public IThing[] GetChildThings(string parentThingId) => GetParentInfo(parentThingId).GetChildThings();

    public void GetChildThings(string parentThingId, List<IThing> results) => GetParentInfo(parentThingId).GetChildThings(results);

    public IThing[] GetChildThings(IThing parentThing) => GetChildThings(ParentIdOf(parentThing));

    public void GetChildThings(IThing parentThing, List<IThing> results) => GetChildThings(ParentIdOf(parentThing), results);

    public void AttachThing(string childThingId, string parentThingId) => AttachThing(childThingId, parentThingId, null);

    /// <summary>
    /// Moves a child that already has a parent. The checks come before the first change, so a
    /// refused attach leaves the tree as it was.
    /// </summary>
    public void AttachThing(string childThingId, string parentThingId, object? userData)
    {
        if (string.Equals(childThingId, parentThingId, StringComparison.Ordinal))
        {
            throw new FrameworkException(Utility.Text.Format("Can not attach thing when child thing id equals to parent thing id '{0}'.", parentThingId));
        }
        if (!TryGetInfo(childThingId, out ThingInfo? childInfo))
        {
            throw new FrameworkException(Utility.Text.Format("Can not find child thing '{0}'.", childThingId));
        }
        // Relies on the order of ThingStatus: WillHide and the values after it mean that the thing
        // is on its way out, while one still in its init or show callback can be attached.
        if (childInfo.Status >= ThingStatus.WillHide)
        {
            throw new FrameworkException(Utility.Text.Format("Can not attach thing when child thing status is '{0}'.", childInfo.Status));
        }
        if (!TryGetInfo(parentThingId, out ThingInfo? parentInfo))
        {
            throw new FrameworkException(Utility.Text.Format("Can not find parent thing '{0}'.", parentThingId));
        }
        if (parentInfo.Status >= ThingStatus.WillHide)
        {
            throw new FrameworkException(Utility.Text.Format("Can not attach thing when parent thing status is '{0}'.", parentInfo.Status));
        }
        IThing child = childInfo.Thing;
        IThing parent = parentInfo.Thing;

        // A thing beneath its own descendant would make every walk up the tree, and every hide, go round for ever.
        for (ThingInfo? above = parentInfo; above?.ParentThing is IThing next; )
        {
            // With C under B and B under A, attaching A to C starts at C, meets B, then meets A,
            // which is the child itself, and throws.
            if (ReferenceEquals(next, child))
            {
                throw new FrameworkException(Utility.Text.Format("Can not attach thing '{0}' beneath its own descendant '{1}'.", childThingId, parentThingId));
            }
            above = TryGetInfo(next.Id, out ThingInfo? nextInfo) ? nextInfo : null;
        }

        // Takes the child from its old parent first, with the detach callbacks; for a child
        // without a parent this does nothing.
        DetachThing(child.Id, userData);
        childInfo.ParentThing = parent;
        parentInfo.AddChildThing(child);
        // Both sides are linked by now, so the callbacks see the finished attachment; the parent
        // is told first.
        parent.OnAttached(child, userData);
        child.OnAttachTo(parent, userData);
    }

    public void AttachThing(string childThingId, IThing parentThing) => AttachThing(childThingId, ParentIdOf(parentThing), null);

    public void AttachThing(string childThingId, IThing parentThing, object? userData) => AttachThing(childThingId, ParentIdOf(parentThing), userData);

    public void AttachThing(IThing childThing, string parentThingId) => AttachThing(ChildIdOf(childThing), parentThingId, null);

    public void AttachThing(IThing childThing, string parentThingId, object? userData) => AttachThing(ChildIdOf(childThing), parentThingId, userData);

    public void AttachThing(IThing childThing, IThing parentThing) => AttachThing(childThing, parentThing, null);

    public void AttachThing(IThing childThing, IThing parentThing, object? userData)
    {
        // The child is resolved first, so when both things are bad the child's error is the one
        // thrown.
        string childThingId = ChildIdOf(childThing);
        AttachThing(childThingId, ParentIdOf(parentThing), userData);
    }

    public void DetachThing(string childThingId) => DetachThing(childThingId, null);

    /// <summary>
    /// Returns quietly for a thing without a parent, so the attach and hide paths call it without
    /// testing first.
    /// </summary>
    public void DetachThing(string childThingId, object? userData)
    {
        if (!TryGetInfo(childThingId, out ThingInfo? childInfo))
        {
            throw new FrameworkException(Utility.Text.Format("Can not find child thing '{0}'.", childThingId));
        }
        IThing? parent = childInfo.ParentThing;
        if (parent is null)
        {
            return;
        }
        if (!TryGetInfo(parent.Id, out ThingInfo? parentInfo))
        {
            throw new FrameworkException(Utility.Text.Format("Can not find parent thing '{0}' of child {1}.", parent.Id, childThingId));
        }
        IThing child = childInfo.Thing;
        // Both sides are cleared before the callbacks, which therefore see the child already
        // without a parent.
        childInfo.ParentThing = null;
        parentInfo.RemoveChildThing(child);
        parent.OnDetached(child, userData);
        child.OnDetachFrom(parent, userData);
    }

    public void DetachThing(IThing childThing) => DetachThing(ChildIdOf(childThing), null);

    public void DetachThing(IThing childThing, object? userData) => DetachThing(ChildIdOf(childThing), userData);

    public void DetachChildThings(string parentThingId) => DetachChildThings(parentThingId, null);

    public void DetachChildThings(string parentThingId, object? userData)
    {
        ThingInfo parentInfo = GetParentInfo(parentThingId);
        // The count and the child are read anew each round, since a detach callback can change the
        // list.
        while (parentInfo.ChildThingCount > 0)
        {
            IThing child = parentInfo.GetChildThing()!;
            DetachThing(child.Id, userData);
            // A detach callback that attaches the child again could keep this loop running for
            // ever, so finding the same child in front stops it with an error.
            if (ReferenceEquals(parentInfo.GetChildThing(), child))
            {
                throw new FrameworkException(Utility.Text.Format("Can not detach child thing '{0}' of thing '{1}'.", child.Id, parentThingId));
            }
        }
    }

    public void DetachChildThings(IThing parentThing) => DetachChildThings(ParentIdOf(parentThing), null);

    public void DetachChildThings(IThing parentThing, object? userData) => DetachChildThings(ParentIdOf(parentThing), userData);

    /// <summary>
    /// The parent queries share this lookup: a null or unknown id throws here, so they can use the
    /// result without a test.
    /// </summary>
    private ThingInfo GetParentInfo(string parentThingId)
    {
        if (!TryGetInfo(parentThingId, out ThingInfo? info))
        {
            throw new FrameworkException(Utility.Text.Format("Can not find parent thing '{0}'.", parentThingId));
        }
        return info;
    }

    // The thing forms act on the thing itself: a stale reference whose id now names another thing is refused.
    private string ChildIdOf(IThing childThing)
    {
        if (childThing is null)
        {
            throw new FrameworkException("Child thing is invalid.");
        }
        string thingId = childThing.Id;
        // A thing whose id is not registered passes with that id, and the string form that
        // receives it throws.
        if (TryGetInfo(thingId, out ThingInfo? info) && !ReferenceEquals(info.Thing, childThing))
        {
            throw new FrameworkException(Utility.Text.Format("Can not find child thing '{0}'.", thingId));
        }
        return thingId;
    }

    private string ParentIdOf(IThing parentThing)
    {
        if (parentThing is null)
        {
            throw new FrameworkException("Parent thing is invalid.");
        }
        string thingId = parentThing.Id;
        // As in ChildIdOf, an id that is not registered goes through and is refused by the string
        // form.
        if (TryGetInfo(thingId, out ThingInfo? info) && !ReferenceEquals(info.Thing, parentThing))
        {
            throw new FrameworkException(Utility.Text.Format("Can not find parent thing '{0}'.", thingId));
        }
        return thingId;
    }
}
