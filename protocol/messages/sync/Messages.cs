/*
 * Defines the base messages for keeping a client's copy of a repository in step: a request and
 * response for the full record list, events for inserts, updates and deletes, and an event that
 * calls for a new full fetch. Derived types pass the operation code to the constructor, and the
 * generic bases also take the record type. The bodies write a list first and a number after it,
 * and read them back in that order. The change events wrap the Info types, so each list item has
 * its own Revision while the event as a whole has one ChangeId.
 */
using Talvex.Messages.General.Entity;
using Talvex.Serialization;
using Talvex.Serialization.Extensions;
using Talvex.Serialization.Messages.Udp;

namespace Talvex.Messages.General.DTO.Requests.RepositorySync
{
    /// <summary>Asks for every record of a repository; derived requests fix only the code.</summary>
    public abstract class GetAllRequestBase : RequestBase
    {
        /// <summary>
        /// Adds no body fields of its own, so derived requests differ by the code they pass here.
        /// </summary>
        protected GetAllRequestBase(byte operationCode)
            : base(operationCode)
        {
        }
    }
}

namespace Talvex.Messages.General.DTO.Responses.RepositorySync
{
    /// <summary>Every record of a repository, then its revision; derived responses fix the code and record type.</summary>
    public abstract class GetAllResponse<T> : ResponseBase
        where T : ISerializable, new()
    {
        protected GetAllResponse(byte operationCode)
            : base(operationCode)
        {
        }

        public int Revision { get; set; }

        /// <summary>
        /// Decoding replaces this list with a new one, so a reference taken before
        /// DeserializeResponseBody does not see the records read.
        /// </summary>
        public List<T> Records { get; set; } = [];

        public override void SerializeResponseBody(ITypeWriter writer)
        {
            // The revision follows the whole list, so a reader has to decode every record before
            // it can reach it.
            writer.WriteList(Records);
            writer.Write(Revision);
        }

        public override void DeserializeResponseBody(ITypeReader reader)
        {
            Records = reader.ReadList<T>();
            Revision = reader.ReadInt();
        }
    }
}

namespace Talvex.Messages.General.DTO.Events.RepositorySync
{
    public abstract class InsertEventBase<T> : EventBase
        where T : ISerializable, new()
    {
        protected InsertEventBase(byte operationCode)
            : base(operationCode)
        {
        }

        /// <summary>
        /// Each item groups inserted records under one Revision, so a single event can carry
        /// several groups.
        /// </summary>
        public List<InsertedInfo<T>> InsertedInfoList { get; set; } = [];

        public int ChangeId { get; set; }

        public override void SerializeBody(ITypeWriter writer)
        {
            writer.WriteList(InsertedInfoList);
            writer.Write(ChangeId);
        }

        public override void DeserializeBody(ITypeReader reader)
        {
            InsertedInfoList = reader.ReadList<InsertedInfo<T>>();
            ChangeId = reader.ReadInt();
        }
    }

    public abstract class UpdateEventBase : EventBase
    {
        protected UpdateEventBase(byte operationCode)
            : base(operationCode)
        {
        }

        /// <summary>
        /// Each item pairs a Revision with a ChangeSet, which holds only the changed fields and not
        /// whole records.
        /// </summary>
        public List<UpdatedInfo> UpdatedInfoList { get; set; } = [];

        public int ChangeId { get; set; }

        public override void SerializeBody(ITypeWriter writer)
        {
            writer.WriteList(UpdatedInfoList);
            writer.Write(ChangeId);
        }

        public override void DeserializeBody(ITypeReader reader)
        {
            UpdatedInfoList = reader.ReadList<UpdatedInfo>();
            ChangeId = reader.ReadInt();
        }
    }

    public abstract class DeleteEventBase : EventBase
    {
        protected DeleteEventBase(byte operationCode)
            : base(operationCode)
        {
        }

        /// <summary>
        /// Each item carries only the ids of deleted records, as a set, with their Revision.
        /// </summary>
        public List<DeletedInfo> DeletedInfoList { get; set; } = [];

        public int ChangeId { get; set; }

        public override void SerializeBody(ITypeWriter writer)
        {
            writer.WriteList(DeletedInfoList);
            writer.Write(ChangeId);
        }

        public override void DeserializeBody(ITypeReader reader)
        {
            DeletedInfoList = reader.ReadList<DeletedInfo>();
            ChangeId = reader.ReadInt();
        }
    }

    /// <summary>Asks the client to fetch the whole repository again.</summary>
    public abstract class ForceSyncEventBase : EventBase
    {
        /// <summary>
        /// Adds no list and no ChangeId, unlike the other events here; the operation code alone
        /// carries the request.
        /// </summary>
        protected ForceSyncEventBase(byte operationCode)
            : base(operationCode)
        {
        }
    }
}
