# Sourced by ./build, ./run, ./test and ./bench/run. Each need_* notes a Debian package unless the machine already has what it is wanted for.
missing=()

need_command() { command -v "$1" >/dev/null || missing+=("$2"); }

need_library() {
  [[ $(uname) != Linux || $(PATH=$PATH:/sbin:/usr/sbin ldconfig -p) == *"$1 "* ]] || missing+=("$2")
}

need_chinese_font() {
  [[ $(uname) != Linux || -n $(fc-list :lang=zh 2>/dev/null) ]] || missing+=(fontconfig fonts-wqy-microhei)
}

need_window() {
  need_library libX11.so.6 libx11-6
  need_library libXext.so.6 libxext6
  need_library libXcursor.so.1 libxcursor1
  need_library libXfixes.so.3 libxfixes3
  need_library libXi.so.6 libxi6
  need_library libXrandr.so.2 libxrandr2
}

need_file() { [[ -e $1 ]] || missing+=("$2"); }

# The cipher's test for 64-bit Arm runs there as it is, and on other Linux machines under an emulator with Arm's C libraries.
need_arm_emulator() {
  [[ $(uname) == Linux && $(uname -m) != aarch64 ]] || return 0
  need_command qemu-aarch64 qemu-user
  need_file /usr/aarch64-linux-gnu/lib/ld-linux-aarch64.so.1 libc6-arm64-cross
  need_file /usr/aarch64-linux-gnu/lib/libstdc++.so.6 libstdc++6-arm64-cross
  need_file /usr/aarch64-linux-gnu/lib/libgcc_s.so.1 libgcc-s1-arm64-cross
}

install_missing() {
  ((${#missing[@]})) || return 0
  local as_root=(env)
  ((EUID == 0)) || as_root=(sudo env)
  echo "Installing missing system packages: ${missing[*]}"
  if ! { command -v apt-get >/dev/null &&
    "${as_root[@]}" apt-get update -qq &&
    "${as_root[@]}" DEBIAN_FRONTEND=noninteractive apt-get install -y -qq --no-install-recommends "${missing[@]}" >/dev/null; }; then
    echo "Please install these packages, or your system's equivalents: ${missing[*]}" >&2
    exit 1
  fi
  missing=()
}
