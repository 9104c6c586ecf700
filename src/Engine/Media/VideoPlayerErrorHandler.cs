namespace Engine.Media;

/// <summary>Handles a video player's error, with a message naming the video and the cause.</summary>
public delegate void VideoPlayerErrorHandler(VideoPlayer source, string message);
