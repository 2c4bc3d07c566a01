using Engine.Assets;

namespace Analytics.Scriptables;

/// <summary>The analytics table ("Analytics/ParametersAsset"): the outside services and the events sent to them.</summary>
public class anl_Parameters : DataAsset
{
    /// <summary>Service names; a behaviour class below "Analytics.Behaviors." of each name serves it.</summary>
    public List<string> Platforms = [];
    public List<EventClass> Events = [];

    /// <summary>When set, the behaviours log each event they send.</summary>
    public bool Debug;

    public class EventClass
    {
        public string id = "";
        public List<PlatformClass> Platforms = [];

        /// <summary>Triggers that send the event once.</summary>
        public int callsForSend = 1;

        /// <summary>Whether the event may be sent again after it was sent.</summary>
        public bool Resend = true;

        /// <summary>Events that must have been sent before this one counts a trigger.</summary>
        public List<string> Requires = [];

        /// <summary>Event-bus keys that trigger the event.</summary>
        public List<string> EventReaction = [];

        public class PlatformClass
        {
            /// <summary>Index into <see cref="anl_Parameters.Platforms"/>.</summary>
            public int platform;
            public string eventName = "";

            /// <summary>"name:value" texts, for services that take parameters.</summary>
            public List<string> Parameters = [];
        }
    }
}
