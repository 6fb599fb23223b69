namespace Quillmere.Records;

public sealed partial class DatabaseAccess
{
    /// <summary>
    /// One record post waiting in or taken from the queue: the address and the form fields. Owned by the
    /// queue, then by the performing instance; never changed after it is made. Main thread only.
    /// </summary>
    public sealed class DatabaseTask
    {
        public readonly string RemoteScriptURL;

        /// <summary>Text payload of the obsolete kinds; empty for form posts.</summary>
        public readonly string Payload;

        public readonly PayloadType payloadType;

        public readonly List<FormField> formFields;

        /// <summary>
        /// Addressed to the record script: sent to the record script address in force when it is sent,
        /// not the one it was queued with, so records kept while the address was wrong reach the right one.
        /// </summary>
        public readonly bool ToRecordScript;

        public DatabaseTask(string remoteScriptURL, string payload, PayloadType type)
        {
            RemoteScriptURL = remoteScriptURL;
            Payload = payload;
            payloadType = type;
            formFields = new List<FormField>();
        }

        public DatabaseTask(string remoteScriptURL, List<FormField> fields, bool toRecordScript = false)
        {
            RemoteScriptURL = remoteScriptURL;
            Payload = "";
            payloadType = PayloadType.FormFields;
            formFields = fields;
            ToRecordScript = toRecordScript;
        }

        /// <summary>Where this task goes when it is sent now.</summary>
        public string SendAddress => ToRecordScript ? remoteDBScriptURL : RemoteScriptURL;

        /// <summary>The kind of task; only <see cref="FormFields"/> tasks are sent, the others are obsolete.</summary>
        public enum PayloadType
        {
            JSON = 0,
            JSONFields = 1,
            FormFields = 2,
        }
    }
}
