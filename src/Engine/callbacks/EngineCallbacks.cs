namespace Engine;

// Callback types of the engine's own classes. The scripts make them through the delegate factory;
// the classes that raise them get their events as they are built.

/// <summary>Answer to an advertising-identifier request.</summary>
public delegate void AdvertisingIdCallback(string advertisingId, bool trackingEnabled, string errorMessage);

/// <summary>The system reports that memory is running low.</summary>
public delegate void LowMemoryCallback();

/// <summary>Raised for a camera around its drawing.</summary>
public delegate void CameraEventCallback(Camera camera);

/// <summary>A streamed audio clip asks for its next samples, written into the array.</summary>
public delegate void SampleReadCallback(float[] samples);

/// <summary>A streamed audio clip was moved to a sample position.</summary>
public delegate void SamplePositionCallback(int position);

/// <summary>A font's glyph atlas was rebuilt.</summary>
public delegate void FontAtlasRebuiltCallback();

/// <summary>The canvases are about to be rebuilt for drawing.</summary>
public delegate void CanvasRebuildCallback();

/// <summary>A rectangle transform whose layout is driven by another component asks for it again.</summary>
public delegate void DrivenLayoutCallback(RectTransform driven);
