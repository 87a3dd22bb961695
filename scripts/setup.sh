# Shared set-up of ./run, ./test and ./bench: Debian packages, NuGet restore. Sourced, not run.
APT_PACKAGES=(xvfb xauth xdotool libgl1-mesa-dri libgl1 libx11-6 libxrandr2 libxi6 libxcursor1 libxinerama1
  fonts-droid-fallback fonts-dejavu-core libluajit-5.1-2 lua-cjson libopencore-amrnb0 zbar-tools qrencode)

ensure_packages() {
  local missing=()
  for p in "${APT_PACKAGES[@]}"; do
    dpkg-query -W -f='${Status}' "$p" 2>/dev/null | grep -q "install ok installed" || missing+=("$p")
  done
  [ ${#missing[@]} -eq 0 ] && return 0
  echo "installing Debian packages: ${missing[*]}"
  local sudo=""
  [ "$(id -u)" -ne 0 ] && sudo="sudo"
  $sudo apt-get update -qq >/dev/null && DEBIAN_FRONTEND=noninteractive $sudo apt-get install -y -qq "${missing[@]}" >/dev/null \
    || { echo "could not install: ${missing[*]}" >&2; return 1; }
}

ensure_dotnet() {
  command -v dotnet >/dev/null || { echo "the .NET 10 SDK is needed (dotnet on PATH)" >&2; return 1; }
  export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1 DOTNET_SKIP_FIRST_TIME_EXPERIENCE=1
}

# Starts Xvfb on a free display when none is set; exports DISPLAY and XVFB_PID.
start_xvfb() {
  [ -n "${DISPLAY:-}" ] && return 0
  command -v Xvfb >/dev/null || return 1
  local n
  for n in $(seq 90 130); do
    # A display whose lock names a live server is taken; a lock left by a server that died is taken over.
    local holder
    holder=$({ tr -d ' \n' < "/tmp/.X$n-lock"; } 2>/dev/null || true)
    [ -n "$holder" ] && kill -0 "$holder" 2>/dev/null && continue
    Xvfb ":$n" -screen 0 1280x720x24 -nolisten tcp >/dev/null 2>&1 &
    XVFB_PID=$!
    # The display is ours once its lock names our server: another run may have started one on the same number
    # a moment earlier, and its server (which that run stops when it ends) must not be taken for ours.
    for _ in $(seq 1 100); do
      kill -0 "$XVFB_PID" 2>/dev/null || break
      if [ -e "/tmp/.X11-unix/X$n" ] && [ "$({ tr -d ' \n' < "/tmp/.X$n-lock"; } 2>/dev/null)" = "$XVFB_PID" ]; then
        export DISPLAY=":$n"; return 0
      fi
      sleep 0.1
    done
    kill "$XVFB_PID" 2>/dev/null; wait "$XVFB_PID" 2>/dev/null; unset XVFB_PID
  done
  return 1
}

stop_xvfb() {
  if [ -n "${XVFB_PID:-}" ]; then kill "$XVFB_PID" 2>/dev/null; wait "$XVFB_PID" 2>/dev/null; unset XVFB_PID DISPLAY; fi
}
