// Callback types the host's components raise. Every call reaches all handlers joined in the
// callback, in joining order.

/// <summary>A work item of the thread manager, and its completion on the main thread.</summary>
public delegate void ThreadCallFunc();

/// <summary>The carousel's move-end event (with the current item).</summary>
public delegate void CallBack();
public delegate void CallBack<T>(T t);
public delegate void CallBack<T, V>(T t, V v);
public delegate void CallBack<T, V, U>(T t, V v, U u);

/// <summary>The carousel's click-end event (with the current item).</summary>
public delegate void ClickCallBack();
public delegate void ClickCallBack<T>(T t);
public delegate void ClickCallBack<T, V>(T t, V v);
public delegate void ClickCallBack<T, V, U>(T t, V v, U u);

/// <summary>The carousel's drag-end event.</summary>
public delegate void DragCallBack();
public delegate void DragCallBack<T>(T t);
public delegate void DragCallBack<T, V>(T t, V v);
public delegate void DragCallBack<T, V, U>(T t, V v, U u);

/// <summary>An animation progress-point callback.</summary>
public delegate void AnimCallback();
