namespace Engine.Media;

/// <summary>Handles an event of a track entry: its start, the completion of a run, or its end.</summary>
public delegate void AnimationTrackHandler(AnimationTrack animationTrack);
