namespace GME;

/// <summary>A recording was written (or failed): the code and the path the script gave.</summary>
public delegate void RecordFileCompleteHandler(int code, string filepath);

/// <summary>An upload finished: the code, the local path and the file id handed out (empty on failure).</summary>
public delegate void UploadFileCompleteHandler(int code, string filepath, string fileid);

/// <summary>A download finished: the code, the local path written and the file id.</summary>
public delegate void DownloadFileCompleteHandler(int code, string filepath, string fileid);

/// <summary>Playing a file ended, was stopped, or failed.</summary>
public delegate void PlayFileCompleteHandler(int code, string filepath);

/// <summary>An uploaded file was turned into text.</summary>
public delegate void SpeechToTextCompleteHandler(int code, string fileid, string result);

/// <summary>A recording with streaming recognition ended: written, uploaded and turned into text.</summary>
public delegate void StreamingSpeechCompleteHandler(int code, string fileid, string filepath, string result);
