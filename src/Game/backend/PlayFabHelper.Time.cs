using Platform.Backend;

namespace Nalto.PlayFabPhotonPlugin
{
    // The plug-in's record of the difference between the device's local clock and the backend's clock.
    public static partial class PlayFabHelper
    {
        private static TimeSpan? timeDiffernce;
        private static TimeSpan? fullHourTimeDiffernce;

        /// <summary>Device local time at sending minus the backend's time: the device's offset from universal time plus travel and clock error.</summary>
        public static TimeSpan? TimeDiffernce => timeDiffernce;

        /// <summary><see cref="TimeDiffernce"/> rounded to a half hour, the same way on both sides of zero.</summary>
        public static TimeSpan? FullHourTimeDiffernce => fullHourTimeDiffernce;

        /// <summary>Measures both spans with one server-time request; a failure keeps the previous values.</summary>
        public static void SetTimeDiffernce(CustomDataResult? OnSuccess, CustomDataError? OnFail, object? customData)
        {
            Log("SetTimeDiffernce");
            var access = CheckAccess();
            if (access != ErrorType.None)
            {
                OnFail?.Invoke(access, "", customData);
                return;
            }
            var sentAt = LocalNow();
            BackendClient.Default.GetTime(reply =>
            {
                Log("GetTimeSuccess");
                var span = sentAt - DateTime.SpecifyKind(reply.Time, DateTimeKind.Unspecified);
                timeDiffernce = span;
                fullHourTimeDiffernce = RoundToHalfHour(span);
                OnSuccess?.Invoke(customData);
            }, error =>
            {
                Log("GetTimeFail - " + error.ErrorMessage);
                OnFail?.Invoke(ErrorType.PlayFab, error.ErrorMessage, customData);
            }, customData);
        }

        /// <summary>
        /// Drops whole days and seconds, then rounds the hour and minute parts to a half hour: a minute part of at
        /// least 45 (or at most -45) moves to the next hour away from zero, at least 15 (at most -15) gives the half
        /// hour, anything nearer zero the whole hour. So -3:30 stays -3:30 and -5:50 becomes -6:00.
        /// </summary>
        public static TimeSpan RoundToHalfHour(TimeSpan span)
        {
            var hours = span.Hours;
            var minutes = span.Minutes;
            var sign = span < TimeSpan.Zero ? -1 : 1;
            var magnitude = Math.Abs(minutes);
            var wholeHours = Math.Abs(hours);
            var halfHours = wholeHours * 2 + (magnitude >= 45 ? 2 : magnitude >= 15 ? 1 : 0);
            return TimeSpan.FromMinutes(sign * halfHours * 30);
        }

        /// <summary>The device's local clock, read through universal time and the device's time zone.</summary>
        internal static DateTime LocalNow() =>
            DateTime.SpecifyKind(TimeZoneInfo.ConvertTimeFromUtc(DateTime.UtcNow, TimeZoneInfo.Local), DateTimeKind.Unspecified);
    }
}
