#!/usr/bin/env python3
"""Makes the sample clips of the campaign server's sample content, with their thumbnails and captions.

Usage: tools/make-media/make-media.py [OUTPUT_FOLDER]   (default: src/campaign-server/content/media)

Each clip is 20 seconds of 640x360 H.264 with AAC sound: a title card in the club's colours with its crest,
a match scene on a pitch (players and a ball moving, a goal, the scoreline), and a closing card; the sound is
a crowd with a short tune and the referee's whistle. Beside each clip: NAME.png (a picture from its title
card) and NAME.srt (Spanish captions). Needs ffmpeg with libx264, drawtext (libfreetype) and the DejaVu
fonts (fonts-dejavu-core). Everything is drawn from expressions and seeded noise, so a run gives the same
pictures and sound every time.
"""
import os
import shutil
import subprocess
import sys
import tempfile

SECONDS = 20
W, H = 640, 360
FONT = os.environ.get("FONT", "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf")

HERE = os.path.dirname(os.path.abspath(__file__))
CRESTS = os.path.join(HERE, "..", "..", "src", "module", "assets", "crests")

CLUBS = {
    # code: (name, main colour, accent colour, crest picture, shirt colour on the pitch), as the module's theme has them
    "KOV": ("Deportivo Kovar", "0xc8102e", "0xf2c14e", "kov.png", "0xc8102e"),
    "PLN": ("Atlético Planura", "0x127844", "0xfafaf7", "pln.png", "0xfafaf7"),
}

# name, club, title, category, goal time (s), scoreline after the goal, who scores
CLIPS = [
    ("kov-zvl-1", "KOV", "Momentos Kovar con la marca", "Momentos Zorvel", 9.0, "1 - 0", "KOV"),
    ("kov-ddc-1", "KOV", "Detrás de cámaras: la sesión de fotos", "Detrás de cámaras", 10.0, "2 - 1", "KOV"),
    ("kov-ddc-2", "KOV", "Detrás de cámaras: el vestuario", "Detrás de cámaras", 8.5, "1 - 1", "PLN"),
    ("kov-est-1", "KOV", "Kovar en números", "Estadísticas", 11.0, "3 - 0", "KOV"),
    ("pln-lin-1", "PLN", "Alineación del Atlético Planura", "Alineación", 9.5, "0 - 1", "PLN"),
    ("pln-act-1", "PLN", "Acceso al Estadio Los Álamos", "Acceso", 10.5, "1 - 2", "PLN"),
    ("pln-est-1", "PLN", "Planura en números", "Estadísticas", 9.0, "0 - 2", "PLN"),
    ("pln-res-1", "PLN", "Resumen de goles: fecha 1", "Resumen de goles", 8.0, "1 - 3", "PLN"),
    ("pln-res-2", "PLN", "Resumen de goles: fecha 2", "Resumen de goles", 12.0, "2 - 2", "KOV"),
]


def run(args):
    subprocess.run(["ffmpeg", "-nostdin", "-hide_banner", "-loglevel", "error", "-y", *args], check=True)


def text_file(folder, name, text):
    # drawtext reads the text from a file: no escaping of accents, colons or quotes
    path = os.path.join(folder, name)
    with open(path, "w", encoding="utf-8") as f:
        f.write(text)
    return path


def esc(path):
    # a path inside a filter graph: backslash the characters the graph's parser takes for itself
    return path.replace("\\", "\\\\").replace(":", "\\:").replace("'", "\\'").replace(",", "\\,")


def crest(folder, code):
    """The club's crest (made by tools/make-crests) at the size the cards show it."""
    out = os.path.join(folder, f"crest-{code}.png")
    run(["-i", os.path.join(CRESTS, CLUBS[code][3]), "-vf", "scale=140:140:flags=lanczos", "-frames:v", "1", out])
    return out


def disc(folder, name, colour, size):
    """A filled circle with a dark rim, so it shows on the grass whatever its colour."""
    out = os.path.join(folder, name + ".png")
    r = size / 2
    d = f"hypot(X-{r}+0.5,Y-{r}+0.5)"
    rim = f"gt({d},{r - 2})"
    run([
        "-f", "lavfi", "-i", f"color=c={colour}:s={size}x{size}:d=1,format=rgba",
        "-vf", f"geq=r='if({rim},20,r(X,Y))':g='if({rim},20,g(X,Y))':b='if({rim},20,b(X,Y))':a='if(lt({d},{r}),255,0)'",
        "-frames:v", "1", out,
    ])
    return out


def two_lines(text, longest=22):
    """A title too long for one line, split after its colon or at the space nearest its middle."""
    if len(text) <= longest:
        return text
    if ": " in text:
        head, tail = text.split(": ", 1)
        return head + ":\n" + tail
    spaces = [i for i, c in enumerate(text) if c == " "]
    cut = min(spaces, key=lambda i: abs(i - len(text) / 2))
    return text[:cut] + "\n" + text[cut + 1:]


def ring(folder):
    out = os.path.join(folder, "ring.png")
    run([
        "-f", "lavfi", "-i", "color=c=white:s=110x110:d=1,format=rgba",
        "-vf", "geq=r='r(X,Y)':g='g(X,Y)':b='b(X,Y)':a='if(between(hypot(X-54.5,Y-54.5),50,54),230,0)'",
        "-frames:v", "1", out,
    ])
    return out


def clip(folder, out, name, code, title, category, goal, score, scorer):
    club, main, accent, _, shirt = CLUBS[code]
    other = "PLN" if code == "KOV" else "KOV"
    other_shirt = CLUBS[other][4]
    crest_main = crest(folder, code)
    crest_other = crest(folder, other)
    home = disc(folder, "home", shirt, 18)
    away = disc(folder, "away", other_shirt, 18)
    ball = disc(folder, "ball", "0xffe070", 12)
    centre = ring(folder)
    t_title = text_file(folder, "title.txt", two_lines(title))
    t_category = text_file(folder, "category.txt", f"{club} · {category}")
    kov, pln = (int(n) for n in score.split(" - "))
    # the scoreline before the goal: one less for the side that scores
    before = f"{kov - 1} - {pln}" if scorer == "KOV" else f"{kov} - {pln - 1}"
    t_before = text_file(folder, "before.txt", f"KOV  {before}  PLN")
    t_after = text_file(folder, "after.txt", f"KOV  {score}  PLN")
    t_goal = text_file(folder, "goal.txt", "¡GOL!")
    t_end = text_file(folder, "end.txt", f"Cancha · {club}")
    font = esc(FONT)

    def draw(textfile, size, colour, x, y, extra=""):
        return f"drawtext=fontfile='{font}':textfile='{esc(textfile)}':fontcolor={colour}:fontsize={size}:x={x}:y={y}{extra}"

    # the ball runs about the pitch and, at the goal, into the goal of the side that scores
    goal_x = "596" if scorer == code else "34"
    ball_x = (f"if(lt(t,{goal - 1}),316+180*sin((t-4)*0.9)-5,"
              f"if(lt(t,{goal}),(316+180*sin(({goal - 1}-4)*0.9)-5)+({goal_x}-(316+180*sin(({goal - 1}-4)*0.9)-5))*(t-{goal - 1}),{goal_x}))")
    ball_y = f"if(lt(t,{goal}),176+90*sin((t-4)*1.7)-5,176)"
    pitch_stripes = "".join(
        f"drawbox=x={i * 80}:y=0:w=40:h={H}:color=0x2e8b3a@1:t=fill," for i in range(8))
    lines = (
        "drawbox=x=20:y=20:w=600:h=320:color=white@0.9:t=3,"
        "drawbox=x=319:y=20:w=3:h=320:color=white@0.9:t=fill,"
        "drawbox=x=20:y=110:w=80:h=140:color=white@0.9:t=3,"
        "drawbox=x=540:y=110:w=80:h=140:color=white@0.9:t=3,"
        "drawbox=x=10:y=150:w=12:h=60:color=white:t=3,"
        "drawbox=x=618:y=150:w=12:h=60:color=white:t=3"
    )
    players = []
    for k in range(5):
        players.append((home, f"{120 + k * 45}+60*sin(t*0.8+{k})", f"{70 + k * 50}+40*cos(t*0.6+{k * 1.3})"))
        players.append((away, f"{340 + k * 45}+60*sin(t*0.7+{k + 2})", f"{60 + k * 55}+40*cos(t*0.9+{k * 0.7})"))

    inputs = [
        "-f", "lavfi", "-i", f"color=c={main}:s={W}x{H}:r=25:d={SECONDS}",
        "-f", "lavfi", "-i", f"color=c=0x25803a:s={W}x{H}:r=25:d={SECONDS}",
        "-loop", "1", "-i", crest_main,
        "-loop", "1", "-i", crest_other,
        "-loop", "1", "-i", centre,
        "-loop", "1", "-i", ball,
    ]
    for png, _, _ in players:
        inputs += ["-loop", "1", "-i", png]
    first_player = 6
    # crowd: seeded pink noise, softened, louder at the goal; a plucked tune over it; the whistle at kick-off
    inputs += [
        "-f", "lavfi", "-i", f"anoisesrc=color=pink:amplitude=0.5:seed=7:duration={SECONDS}:sample_rate=44100",
        "-f", "lavfi", "-i",
        f"aevalsrc='0.12*sin(2*PI*t*220*pow(2,if(eq(mod(floor(t*4),4),0),0,if(eq(mod(floor(t*4),4),1),4,if(eq(mod(floor(t*4),4),2),7,12)))/12))*exp(-4*mod(t,0.25))"
        f"+0.3*between(t,4,4.45)*sin(2*PI*2800*t)*(0.6+0.4*sin(2*PI*30*t))':s=44100:d={SECONDS}",
    ]
    noise = first_player + len(players)
    tune = noise + 1

    v = []
    # title card: the crest slides in, the title and the category fade in
    v.append(f"[0:v]drawbox=x=0:y=262:w={W}:h=6:color={accent}@0.9:t=fill[bg]")
    v.append("[bg][2:v]overlay=x='min(50,-150+t*260)':y=100:enable='lt(t,4)'[t1]")
    v.append(f"[t1]{draw(t_title, 28, 'white', '210', '122', ':line_spacing=6' + ':alpha=' + chr(39) + 'min(1,max(0,(t-0.4)/0.8))' + chr(39) + ':enable=' + chr(39) + 'lt(t,4)' + chr(39))},"
             f"{draw(t_category, 18, accent, '210', '206', ':alpha=' + chr(39) + 'min(1,max(0,(t-1.0)/0.8))' + chr(39) + ':enable=' + chr(39) + 'lt(t,4)' + chr(39))}[t2]")
    # the pitch, from 4 s to 16 s
    v.append(f"[1:v]{pitch_stripes}{lines}[p0]")
    v.append("[p0][4:v]overlay=x=265:y=125[p1]")
    last = "p1"
    for i, (_, x, y) in enumerate(players):
        v.append(f"[{last}][{first_player + i}:v]overlay=x='{x}':y='{y}'[q{i}]")
        last = f"q{i}"
    v.append(f"[{last}][5:v]overlay=x='{ball_x}':y='{ball_y}'[p2]")
    v.append(f"[p2]drawbox=x=170:y=0:w=300:h=40:color=black@0.6:t=fill,"
             f"{draw(t_before, 24, 'white', '(w-text_w)/2', '8', ':enable=' + chr(39) + f'lt(t,{goal})' + chr(39))},"
             f"{draw(t_after, 24, 'white', '(w-text_w)/2', '8', ':enable=' + chr(39) + f'gte(t,{goal})' + chr(39))},"
             f"{draw(t_goal, 72, accent, '(w-text_w)/2', '140', ':enable=' + chr(39) + f'between(t,{goal},{goal + 2.5})*lt(mod(t,0.5),0.35)' + chr(39))}[pitch]")
    v.append("[t2][pitch]overlay=enable='between(t,4,16)'[m1]")
    # closing card: both crests and the campaign's name
    v.append("[m1][2:v]overlay=x=160:y=80:enable='gte(t,16)'[m2]")
    v.append("[m2][3:v]overlay=x=340:y=80:enable='gte(t,16)'[m3]")
    v.append(f"[m3]{draw(t_end, 30, 'white', '(w-text_w)/2', '226', ':enable=' + chr(39) + 'gte(t,16)' + chr(39))},"
             f"fade=t=out:st={SECONDS - 0.6}:d=0.6,format=yuv420p[v]")
    a = [
        f"[{noise}:a]lowpass=f=900,highpass=f=120,volume='0.35+0.6*between(t,{goal},{goal + 3})':eval=frame[crowd]",
        f"[{tune}:a]volume=0.9[tune]",
        f"[crowd][tune]amix=inputs=2:duration=first:normalize=0,afade=t=out:st={SECONDS - 1}:d=1[a]",
    ]
    run(inputs + [
        "-filter_complex", ";".join(v + a),
        "-map", "[v]", "-map", "[a]", "-t", str(SECONDS),
        "-c:v", "libx264", "-profile:v", "main", "-preset", "slow", "-crf", "30", "-g", "50",
        "-c:a", "aac", "-b:a", "64k", "-ac", "1", "-movflags", "+faststart", "-fflags", "+bitexact",
        "-map_metadata", "-1", out,
    ])


def captions(path, title, code, category, goal, score, scorer):
    scorer_name = CLUBS[scorer][0]
    club = CLUBS[code][0]
    scorer_club = code

    def stamp(s):
        ms = int(round(s * 1000))
        return f"{ms // 3600000:02}:{ms // 60000 % 60:02}:{ms // 1000 % 60:02},{ms % 1000:03}"

    cues = [
        (0.5, 3.8, title),
        (4.3, goal - 0.3, f"En la cancha: {club.split()[-1]} contra {CLUBS['PLN' if scorer_club == 'KOV' else 'KOV'][0].split()[-1]}"),
        (goal, goal + 2.8, f"¡Gol de {scorer_name}!"),
        (goal + 3.0, 15.8, f"Marcador: KOV {score} PLN"),
        (16.3, 19.4, f"{category} · videos de {club}"),
    ]
    with open(path, "w", encoding="utf-8", newline="\n") as f:
        for i, (start, end, text) in enumerate(cues, 1):
            f.write(f"{i}\n{stamp(start)} --> {stamp(end)}\n{text}\n\n")


def main():
    out = sys.argv[1] if len(sys.argv) > 1 else os.path.join(HERE, "..", "..", "src", "campaign-server", "content", "media")
    if shutil.which("ffmpeg") is None:
        sys.exit("make-media: ffmpeg is not installed (apt-get install ffmpeg)")
    if not os.path.isfile(FONT):
        sys.exit(f"make-media: font {FONT} not found (apt-get install fonts-dejavu-core, or set FONT)")
    os.makedirs(out, exist_ok=True)
    only = set(sys.argv[2:])
    for name, code, title, category, goal, score, scorer in CLIPS:
        if only and name not in only:
            continue
        with tempfile.TemporaryDirectory() as work:
            video = os.path.join(out, name + ".mp4")
            clip(work, video, name, code, title, category, goal, score, scorer)
            run(["-ss", "2.5", "-i", video, "-frames:v", "1", os.path.join(out, name + ".png")])
            captions(os.path.join(out, name + ".srt"), title, code, category, goal, score, scorer)
        print(f"made {name}.mp4, {name}.png and {name}.srt in {out}")


if __name__ == "__main__":
    main()
