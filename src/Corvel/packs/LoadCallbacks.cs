namespace Corvel;

/// <summary>Completion of a memory request: success and the bytes (none in the file-writing kind or on failure).</summary>
public delegate void MemoryLoadCallbackFunc(bool success, byte[]? data);

/// <summary>Stores and verifies downloaded bytes; true when they were stored and verified.</summary>
public delegate bool ResourceLoadCallbackFunc(byte[] data);
