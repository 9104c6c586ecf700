namespace Engine.Media;

/// <summary>Handles an event of a video player: prepared, or the end of the clip reached.</summary>
public delegate void VideoPlayerEventHandler(VideoPlayer source);
