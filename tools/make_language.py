# Writes the "Language" table: category, key, then the text in each of the nine languages.
# Run from the repository root: python3 tools/make_language.py
import sys
COLS = ["KOR", "ENG", "ESP", "POR", "FRA", "CHT", "CHS", "IDN", "JPN"]
R = []
def row(cat, key, *texts):
    assert len(texts) == 9, (cat, key, len(texts))
    R.append((cat, str(key)) + texts)

row("button", 1, "확인", "OK", "Aceptar", "OK", "OK", "確定", "确定", "OK", "OK")
row("button", 5, "취소", "Cancel", "Cancelar", "Cancelar", "Annuler", "取消", "取消", "Batal", "キャンセル")
row("error", 1, "버전이 낮습니다.\\n새 버전으로 업데이트해 주세요.", "This version is too old.\\nPlease update the game.", "Esta versión es demasiado antigua.\\nActualiza el juego.", "Esta versão é muito antiga.\\nAtualize o jogo.", "Cette version est trop ancienne.\\nMettez le jeu à jour.", "版本過舊。\\n請更新遊戲。", "版本过旧。\\n请更新游戏。", "Versi ini terlalu lama.\\nSilakan perbarui game.", "バージョンが古すぎます。\\nゲームを更新してください。")
row("error", 2, "요청을 처리하지 못했습니다.\\n잠시 후 다시 시도해 주세요.", "Something went wrong.\\nPlease try again later.", "Algo salió mal.\\nInténtalo de nuevo más tarde.", "Algo deu errado.\\nTente novamente mais tarde.", "Une erreur est survenue.\\nRéessayez plus tard.", "發生錯誤。\\n請稍後再試。", "发生错误。\\n请稍后再试。", "Terjadi kesalahan.\\nSilakan coba lagi nanti.", "エラーが発生しました。\\nしばらくしてから再度お試しください。")
row("error", 3, "닉네임은 2~20자로 입력해 주세요.", "A nickname has 2 to 20 characters.", "El apodo debe tener de 2 a 20 caracteres.", "O apelido deve ter de 2 a 20 caracteres.", "Le pseudo doit compter de 2 à 20 caractères.", "暱稱須為2~20個字。", "昵称须为2~20个字。", "Nama panggilan harus 2 sampai 20 karakter.", "ニックネームは2~20文字で入力してください。")
row("error", 5, "지금은 서비스 중이 아닙니다.", "The service is not available right now.", "El servicio no está disponible ahora.", "O serviço não está disponível agora.", "Le service n'est pas disponible pour le moment.", "目前暫停服務。", "目前暂停服务。", "Layanan sedang tidak tersedia.", "現在サービスを停止しています。")
row("error", 6, "게임을 종료하시겠습니까?", "Do you want to quit the game?", "¿Quieres salir del juego?", "Deseja sair do jogo?", "Voulez-vous quitter le jeu ?", "確定要結束遊戲嗎?", "确定要退出游戏吗?", "Keluar dari game?", "ゲームを終了しますか?")
row("error", 7, "서버에 연결할 수 없어 오프라인으로 진행합니다.", "The server can't be reached. You are playing offline.", "No se puede conectar con el servidor. Juegas sin conexión.", "Não foi possível conectar ao servidor. Você está jogando offline.", "Le serveur est injoignable. Vous jouez hors ligne.", "無法連線至伺服器,將以離線模式進行。", "无法连接服务器,将以离线模式进行。", "Server tidak dapat dihubungi. Kamu bermain offline.", "サーバーに接続できないため、オフラインで遊びます。")
row("error", 8, "온라인에서만 이용할 수 있습니다.", "Available online only.", "Disponible solo en línea.", "Disponível apenas online.", "Disponible uniquement en ligne.", "僅限線上使用。", "仅限在线使用。", "Hanya tersedia secara online.", "オンラインでのみ利用できます。")
row("error", 9, "오프라인으로 플레이하시겠습니까?", "Play offline?", "¿Jugar sin conexión?", "Jogar offline?", "Jouer hors ligne ?", "要以離線模式遊玩嗎?", "要以离线模式游玩吗?", "Main secara offline?", "オフラインでプレイしますか?")
row("label", 2, "사용할 수 있습니다.", "It is available.", "Está disponible.", "Está disponível.", "C'est disponible.", "可以使用。", "可以使用。", "Bisa digunakan.", "使用できます。")
row("label", 3, "사용할 수 없습니다.", "It is not available.", "No está disponible.", "Não está disponível.", "Ce n'est pas disponible.", "無法使用。", "无法使用。", "Tidak bisa digunakan.", "使用できません。")
row("label", 18, "{0} 스테이지 클리어 시 해제", "Unlocks after stage {0}", "Se desbloquea tras la fase {0}", "Desbloqueia após a fase {0}", "Débloqué après le niveau {0}", "通過第{0}關後解鎖", "通过第{0}关后解锁", "Terbuka setelah tahap {0}", "ステージ{0}クリアで解放")
row("label", 45, "광고를 볼 수 없습니다.", "Adverts are not available.", "Los anuncios no están disponibles.", "Os anúncios não estão disponíveis.", "Les publicités ne sont pas disponibles.", "目前無法觀看廣告。", "目前无法观看广告。", "Iklan tidak tersedia.", "広告を見られません。")
row("label", 53, "꿀 한 단지", "Jar of Honey", "Tarro de miel", "Pote de mel", "Pot de miel", "一罐蜂蜜", "一罐蜂蜜", "Sebotol Madu", "ハチミツひと瓶")
row("label", 54, "꿀 한 바구니", "Basket of Honey", "Cesta de miel", "Cesta de mel", "Panier de miel", "一籃蜂蜜", "一篮蜂蜜", "Sekeranjang Madu", "ハチミツひとかご")
row("label", 55, "꿀 한 통", "Barrel of Honey", "Barril de miel", "Barril de mel", "Tonneau de miel", "一桶蜂蜜", "一桶蜂蜜", "Setong Madu", "ハチミツひと樽")
row("label", 56, "꿀 창고", "Honey Vault", "Almacén de miel", "Armazém de mel", "Réserve de miel", "蜂蜜倉庫", "蜂蜜仓库", "Gudang Madu", "ハチミツ倉庫")
row("label", 57, "{0}을(를) 구매하시겠습니까?", "Buy {0}?", "¿Comprar {0}?", "Comprar {0}?", "Acheter {0} ?", "要購買{0}嗎?", "要购买{0}吗?", "Beli {0}?", "{0}を購入しますか?")
row("label", 64, "받을 보상이 없습니다.", "There is nothing to claim.", "No hay nada que reclamar.", "Não há nada para resgatar.", "Il n'y a rien à récupérer.", "沒有可領取的獎勵。", "没有可领取的奖励。", "Tidak ada yang bisa diklaim.", "受け取れる報酬はありません。")
row("label", 84, "크리스탈이 부족합니다.", "Not enough crystals.", "No tienes suficientes cristales.", "Cristais insuficientes.", "Pas assez de cristaux.", "水晶不足。", "水晶不足。", "Kristal tidak cukup.", "クリスタルが足りません。")
row("label", 111, "자매 게임의 스토어 페이지를 여시겠습니까?", "Open the store page of the sister game?", "¿Abrir la página de la tienda del juego hermano?", "Abrir a página da loja do jogo irmão?", "Ouvrir la page de la boutique du jeu jumeau ?", "要開啟姊妹遊戲的商店頁面嗎?", "要打开姊妹游戏的商店页面吗?", "Buka halaman toko game saudara?", "姉妹ゲームのストアページを開きますか?")
row("label", 112, "시리즈 게임의 스토어 페이지를 여시겠습니까?", "Open the store page of the series?", "¿Abrir la página de la tienda de la serie?", "Abrir a página da loja da série?", "Ouvrir la page de la boutique de la série ?", "要開啟系列遊戲的商店頁面嗎?", "要打开系列游戏的商店页面吗?", "Buka halaman toko seri ini?", "シリーズのストアページを開きますか?")
row("label", 113, "게스트로 시작하시겠습니까?\\n게임을 지우면 기록이 사라질 수 있습니다.", "Start as a guest?\\nYour progress may be lost if you remove the game.", "¿Empezar como invitado?\\nTu progreso puede perderse si borras el juego.", "Começar como convidado?\\nSeu progresso pode ser perdido se remover o jogo.", "Commencer en invité ?\\nVotre progression peut être perdue si vous supprimez le jeu.", "要以訪客身分開始嗎?\\n刪除遊戲後紀錄可能會遺失。", "要以游客身份开始吗?\\n删除游戏后记录可能会丢失。", "Mulai sebagai tamu?\\nProgres bisa hilang jika game dihapus.", "ゲストで始めますか?\\nゲームを削除すると記録が消えることがあります。")
row("label", 114, "이미 연동된 계정이 있습니다.\\n그 계정으로 바꾸시겠습니까?", "This account already exists.\\nSwitch to that account?", "Esta cuenta ya existe.\\n¿Cambiar a esa cuenta?", "Esta conta já existe.\\nMudar para essa conta?", "Ce compte existe déjà.\\nPasser à ce compte ?", "此帳號已存在。\\n要切換至該帳號嗎?", "此账号已存在。\\n要切换到该账号吗?", "Akun ini sudah ada.\\nBeralih ke akun itu?", "このアカウントはすでに存在します。\\nそのアカウントに切り替えますか?")
row("login", 1, "이용 약관", "Terms of Service", "Términos del servicio", "Termos de serviço", "Conditions d'utilisation", "服務條款", "服务条款", "Ketentuan Layanan", "利用規約")
row("login", 2, "게임을 시작하면 이용 약관과 개인정보 처리방침에 동의하게 됩니다.", "By playing you agree to the terms of service and the privacy policy.", "Al jugar aceptas los términos del servicio y la política de privacidad.", "Ao jogar você aceita os termos de serviço e a política de privacidade.", "En jouant, vous acceptez les conditions d'utilisation et la politique de confidentialité.", "開始遊戲即表示您同意服務條款與隱私權政策。", "开始游戏即表示您同意服务条款和隐私政策。", "Dengan bermain kamu menyetujui ketentuan layanan dan kebijakan privasi.", "プレイすると利用規約とプライバシーポリシーに同意したことになります。")
row("login", 3, "동의", "Agree", "Aceptar", "Aceitar", "J'accepte", "同意", "同意", "Setuju", "同意する")
row("login", 4, "로그인", "Sign in", "Iniciar sesión", "Entrar", "Connexion", "登入", "登录", "Masuk", "ログイン")
row("login", 5, "게스트로 시작", "Play as guest", "Jugar como invitado", "Jogar como convidado", "Jouer en invité", "以訪客身分遊玩", "以游客身份游玩", "Main sebagai tamu", "ゲストでプレイ")
row("login", 6, "Google 로그인", "Google", "Google", "Google", "Google", "Google", "Google", "Google", "Google")
row("login", 7, "Facebook 로그인", "Facebook", "Facebook", "Facebook", "Facebook", "Facebook", "Facebook", "Facebook", "Facebook")
row("login", 8, "Game Center 로그인", "Game Center", "Game Center", "Game Center", "Game Center", "Game Center", "Game Center", "Game Center", "Game Center")
row("login", 9, "닉네임 등록", "Choose a nickname", "Elige un apodo", "Escolha um apelido", "Choisissez un pseudo", "設定暱稱", "设置昵称", "Pilih nama panggilan", "ニックネーム登録")
row("login", 10, "닉네임", "Nickname", "Apodo", "Apelido", "Pseudo", "暱稱", "昵称", "Nama panggilan", "ニックネーム")
row("login", 11, "추천인 (선택)", "Recommender (optional)", "Recomendado por (opcional)", "Indicado por (opcional)", "Parrain (facultatif)", "推薦人(選填)", "推荐人(选填)", "Perekomendasi (opsional)", "紹介者(任意)")
row("login", 12, "확인", "Check", "Comprobar", "Verificar", "Vérifier", "檢查", "检查", "Periksa", "確認")
row("login", 13, "등록", "Register", "Registrar", "Registrar", "S'inscrire", "註冊", "注册", "Daftar", "登録")
row("review", 1, "게임을 평가해 주세요", "Rate the game", "Valora el juego", "Avalie o jogo", "Notez le jeu", "為遊戲評分", "为游戏评分", "Beri nilai game ini", "ゲームを評価してください")
row("review", 2, "재미있게 즐기고 계신가요? 잠시 시간을 내어 평가해 주세요!", "Enjoying the game? Please take a moment to rate it!", "¿Te gusta el juego? ¡Tómate un momento para valorarlo!", "Está gostando do jogo? Tire um momento para avaliá-lo!", "Vous aimez le jeu ? Prenez un instant pour le noter !", "玩得開心嗎?請花點時間為我們評分!", "玩得开心吗?请花点时间为我们评分!", "Suka game ini? Luangkan waktu untuk memberi nilai!", "楽しんでいますか?ぜひ評価をお願いします!")

# The lobby's own captions: buttons, headings and the placeholder popups' names.
LOBBY = [
 ("플레이", "Play", "Jugar", "Jogar", "Jouer", "開始", "开始", "Main", "プレイ"),
 ("스테이지", "Stage", "Fase", "Fase", "Niveau", "關卡", "关卡", "Tahap", "ステージ"),
 ("상점", "Shop", "Tienda", "Loja", "Boutique", "商店", "商店", "Toko", "ショップ"),
 ("퀘스트", "Quests", "Misiones", "Missões", "Quêtes", "任務", "任务", "Misi", "クエスト"),
 ("이벤트", "Event", "Evento", "Evento", "Événement", "活動", "活动", "Acara", "イベント"),
 ("도전", "Challenge", "Desafío", "Desafio", "Défi", "挑戰", "挑战", "Tantangan", "チャレンジ"),
 ("랭킹", "Ranking", "Clasificación", "Classificação", "Classement", "排行榜", "排行榜", "Peringkat", "ランキング"),
 ("설정", "Settings", "Ajustes", "Configurações", "Réglages", "設定", "设置", "Pengaturan", "設定"),
 ("영웅", "Heroes", "Héroes", "Heróis", "Héros", "英雄", "英雄", "Pahlawan", "ヒーロー"),
 ("지원 유닛", "Support units", "Apoyos", "Apoios", "Soutiens", "支援單位", "支援单位", "Unit pendukung", "サポート"),
 ("보유", "Owned", "Tuyos", "Seus", "Possédés", "已擁有", "已拥有", "Dimiliki", "所持"),
 ("구매 가능", "For sale", "En venta", "À venda", "En vente", "可購買", "可购买", "Dijual", "購入可能"),
 ("구매", "Buy", "Comprar", "Comprar", "Acheter", "購買", "购买", "Beli", "購入"),
 ("선택", "Select", "Elegir", "Escolher", "Choisir", "選擇", "选择", "Pilih", "選択"),
 ("닫기", "Close", "Cerrar", "Fechar", "Fermer", "關閉", "关闭", "Tutup", "閉じる"),
 ("공지", "Notice", "Aviso", "Aviso", "Annonce", "公告", "公告", "Pengumuman", "お知らせ"),
 ("체력", "HP", "Vida", "Vida", "PV", "體力", "体力", "HP", "体力"),
 ("속도", "Speed", "Velocidad", "Velocidade", "Vitesse", "速度", "速度", "Kecepatan", "速度"),
 ("공격력", "Power", "Poder", "Poder", "Puissance", "攻擊力", "攻击力", "Kekuatan", "攻撃力"),
 ("공격 속도", "Attack speed", "Cadencia", "Cadência", "Cadence", "攻速", "攻速", "Kecepatan serang", "攻撃速度"),
 ("사거리", "Range", "Alcance", "Alcance", "Portée", "射程", "射程", "Jangkauan", "射程"),
 ("경험치", "EXP", "EXP", "EXP", "EXP", "經驗", "经验", "EXP", "経験値"),
]
for i, texts in enumerate(LOBBY):
    row("lobby", i + 1, *texts)

UNITS = {
 101: ("장수풍뎅이", "Rhino Beetle", "Escarabajo rinoceronte", "Besouro-rinoceronte", "Scarabée rhinocéros", "獨角仙", "独角仙", "Kumbang Badak", "カブトムシ"),
 102: ("사슴벌레", "Stag Beetle", "Ciervo volante", "Besouro-veado", "Lucane", "鍬形蟲", "锹形虫", "Kumbang Tanduk", "クワガタ"),
 103: ("사마귀", "Mantis", "Mantis", "Louva-a-deus", "Mante", "螳螂", "螳螂", "Belalang Sembah", "カマキリ"),
 104: ("무당벌레", "Ladybug", "Mariquita", "Joaninha", "Coccinelle", "瓢蟲", "瓢虫", "Kumbang Koksi", "テントウムシ"),
 105: ("반딧불이", "Firefly", "Luciérnaga", "Vaga-lume", "Luciole", "螢火蟲", "萤火虫", "Kunang-kunang", "ホタル"),
 106: ("잠자리", "Dragonfly", "Libélula", "Libélula", "Libellule", "蜻蜓", "蜻蜓", "Capung", "トンボ"),
 107: ("귀뚜라미", "Cricket", "Grillo", "Grilo", "Grillon", "蟋蟀", "蟋蟀", "Jangkrik", "コオロギ"),
 108: ("말벌", "Hornet", "Avispón", "Vespão", "Frelon", "虎頭蜂", "胡蜂", "Tawon", "スズメバチ"),
 109: ("매미", "Cicada", "Cigarra", "Cigarra", "Cigale", "蟬", "蝉", "Tonggeret", "セミ"),
 110: ("소금쟁이", "Water Strider", "Zapatero", "Alfaiate", "Gerris", "水黽", "水黾", "Anggang-anggang", "アメンボ"),
 111: ("호박벌", "Bumblebee", "Abejorro", "Mamangava", "Bourdon", "熊蜂", "熊蜂", "Lebah Tukang Kayu", "マルハナバチ"),
 112: ("비단벌레", "Jewel Beetle", "Escarabajo joya", "Besouro-joia", "Bupreste", "吉丁蟲", "吉丁虫", "Kumbang Permata", "タマムシ"),
 201: ("폭탄먼지벌레", "Bombardier Beetle", "Escarabajo bombardero", "Besouro-bombardeiro", "Bombardier", "放屁蟲", "放屁虫", "Kumbang Pengebom", "ミイデラゴミムシ"),
 202: ("꿀벌 편대", "Honeybee Squad", "Escuadrón de abejas", "Esquadrão de abelhas", "Escadron d'abeilles", "蜜蜂小隊", "蜜蜂小队", "Pasukan Lebah", "ミツバチ部隊"),
 203: ("나방 정찰병", "Moth Scout", "Polilla exploradora", "Mariposa batedora", "Papillon éclaireur", "飛蛾斥候", "飞蛾斥候", "Ngengat Pengintai", "ガの偵察兵"),
 204: ("거미 사수", "Spider Gunner", "Araña artillera", "Aranha artilheira", "Araignée artilleuse", "蜘蛛射手", "蜘蛛射手", "Laba-laba Penembak", "クモの射手"),
 205: ("메뚜기 떼", "Locust Swarm", "Plaga de langostas", "Nuvem de gafanhotos", "Nuée de criquets", "蝗蟲群", "蝗虫群", "Kawanan Belalang", "バッタの群れ"),
 206: ("전갈 포수", "Scorpion Cannon", "Cañón escorpión", "Canhão escorpião", "Canon scorpion", "蠍子砲手", "蝎子炮手", "Meriam Kalajengking", "サソリ砲手"),
}
for cat in ("hero", "mega"):
    for uid, names in UNITS.items():
        row(cat, uid, *names)

# ---- The in-game screen's captions ("screen", 1..6): start, the countdown's hint, the tutorial, friends left, quit. ----
SCREEN = [
 ("시작", "Start", "Empezar", "Começar", "Commencer", "開始", "开始", "Mulai", "スタート"),
 ("한쪽 스틱으로 이동하고 다른 쪽 스틱으로 공격하세요.", "Move with one stick, attack with the other.", "Muévete con un stick y ataca con el otro.", "Mova-se com um controle e ataque com o outro.", "Déplacez-vous avec un stick, attaquez avec l'autre.", "用一個搖桿移動,另一個搖桿攻擊。", "用一个摇杆移动,另一个摇杆攻击。", "Bergerak dengan satu stik, serang dengan yang lain.", "片方のスティックで移動、もう片方で攻撃。"),
 ("플레이 방법", "How to play", "Cómo jugar", "Como jogar", "Comment jouer", "遊戲方法", "游戏方法", "Cara bermain", "遊び方"),
 ("갇힌 친구들을 모두 구하면 보스가 나타납니다. 보스를 쓰러뜨리면 스테이지 클리어! 폭탄과 지원 유닛 버튼으로 위기를 넘기세요.", "Free every captive friend and the boss appears. Defeat it to clear the stage! The bomb and support buttons help in a tight spot.", "Libera a todos los amigos cautivos y aparecerá el jefe. ¡Derrótalo para superar la fase! Las bombas y el apoyo ayudan en apuros.", "Liberte todos os amigos presos e o chefe aparece. Derrote-o para vencer a fase! Bombas e apoio ajudam no aperto.", "Libérez tous les amis captifs et le boss apparaît. Battez-le pour finir le niveau ! Bombes et renfort aident en cas de besoin.", "救出所有被困的夥伴,頭目就會出現。打倒頭目即可過關!危急時使用炸彈和支援按鈕。", "救出所有被困的伙伴,首领就会出现。打倒首领即可过关!危急时使用炸弹和支援按钮。", "Bebaskan semua teman yang tertawan dan bos akan muncul. Kalahkan untuk menyelesaikan tahap! Bom dan bantuan menolong saat terdesak.", "捕まった仲間を全員助けるとボスが現れます。ボスを倒せばステージクリア!ピンチには爆弾と支援ボタンを。"),
 ("남은 친구", "Friends", "Amigos", "Amigos", "Amis", "剩餘夥伴", "剩余伙伴", "Teman", "残り仲間"),
 ("종료", "Quit", "Salir", "Sair", "Quitter", "離開", "退出", "Keluar", "終了"),
]
for i, texts in enumerate(SCREEN):
    row("screen", i + 1, *texts)
# ---- end of the in-game screen's captions ----

# ---- calendar, ranking, settings and notice popups ("control"): column heads, settings captions, links, credits ----
CONTROL = [
 ("스테이지", "Stage", "Fase", "Fase", "Niveau", "關卡", "关卡", "Tahap", "ステージ"),
 ("닉네임", "Nickname", "Apodo", "Apelido", "Pseudo", "暱稱", "昵称", "Nama panggilan", "ニックネーム"),
 ("기록", "Time", "Tiempo", "Tempo", "Temps", "紀錄", "记录", "Waktu", "タイム"),
 ("닉네임", "Nickname", "Apodo", "Apelido", "Pseudo", "暱稱", "昵称", "Nama", "ニックネーム"),
 ("언어", "Language", "Idioma", "Idioma", "Langue", "語言", "语言", "Bahasa", "言語"),
 ("배경음 끄기", "Mute music", "Silenciar música", "Silenciar música", "Couper la musique", "關閉音樂", "关闭音乐", "Matikan musik", "BGMをオフ"),
 ("효과음 끄기", "Mute effects", "Silenciar efectos", "Silenciar efeitos", "Couper les effets", "關閉音效", "关闭音效", "Matikan efek", "効果音をオフ"),
 ("왼손 조작", "Left-hand stick", "Mando a la izquierda", "Controle à esquerda", "Manette à gauche", "左手操作", "左手操作", "Kontrol kiri", "左手操作"),
 ("계정 연동 (체크: 연동 안 됨)", "Accounts (ticked: not linked)", "Cuentas (marcada: sin vincular)", "Contas (marcada: sem vínculo)", "Comptes (coché : non lié)", "帳號綁定(勾選:未綁定)", "账号绑定(勾选:未绑定)", "Akun (dicentang: belum terhubung)", "アカウント連携(チェック:未連携)"),
 ("Google", "Google", "Google", "Google", "Google", "Google", "Google", "Google", "Google"),
 ("Facebook", "Facebook", "Facebook", "Facebook", "Facebook", "Facebook", "Facebook", "Facebook", "Facebook"),
 ("Game Center", "Game Center", "Game Center", "Game Center", "Game Center", "Game Center", "Game Center", "Game Center", "Game Center"),
 ("개인정보 처리방침", "Privacy", "Privacidad", "Privacidade", "Confidentialité", "隱私權", "隐私政策", "Privasi", "プライバシー"),
 ("이용 약관", "Terms", "Términos", "Termos", "Conditions", "服務條款", "服务条款", "Ketentuan", "利用規約"),
 ("홈페이지", "Homepage", "Web", "Site", "Site web", "官方網站", "官方网站", "Situs", "公式サイト"),
 ("문의하기", "Contact", "Contacto", "Contato", "Contact", "聯絡我們", "联系我们", "Kontak", "お問い合わせ"),
 ("만든 사람들", "Credits", "Créditos", "Créditos", "Crédits", "製作團隊", "制作团队", "Kredit", "クレジット"),
 ("Vesk\\n\\n기획 · 프로그래밍\\nVesk 팀\\n\\n그림 · 소리\\nVesk 팀\\n\\n함께해 주셔서 감사합니다!",
  "Vesk\\n\\nDesign and programming\\nThe Vesk team\\n\\nArt and sound\\nThe Vesk team\\n\\nThank you for playing!",
  "Vesk\\n\\nDiseño y programación\\nEl equipo de Vesk\\n\\nArte y sonido\\nEl equipo de Vesk\\n\\n¡Gracias por jugar!",
  "Vesk\\n\\nDesign e programação\\nA equipe Vesk\\n\\nArte e som\\nA equipe Vesk\\n\\nObrigado por jogar!",
  "Vesk\\n\\nConception et programmation\\nL'équipe Vesk\\n\\nGraphismes et son\\nL'équipe Vesk\\n\\nMerci d'avoir joué !",
  "Vesk\\n\\n企劃與程式\\nVesk 團隊\\n\\n美術與音效\\nVesk 團隊\\n\\n感謝您的遊玩!",
  "Vesk\\n\\n策划与程序\\nVesk 团队\\n\\n美术与音效\\nVesk 团队\\n\\n感谢您的游玩!",
  "Vesk\\n\\nDesain dan pemrograman\\nTim Vesk\\n\\nGambar dan suara\\nTim Vesk\\n\\nTerima kasih sudah bermain!",
  "Vesk\\n\\n企画・プログラム\\nVesk チーム\\n\\nアート・サウンド\\nVesk チーム\\n\\nプレイしてくれてありがとう!"),
 ("다시 보지 않기", "Don't show this again", "No volver a mostrar", "Não mostrar novamente", "Ne plus afficher", "不再顯示", "不再显示", "Jangan tampilkan lagi", "今後表示しない"),
]
for i, texts in enumerate(CONTROL):
    row("control", i + 1, *texts)
# ---- end of the "control" block ----

# ---- reward popups: the quests and the attendance reward ("popup", 101..107) ----
REWARDS = [
 (101, "경험치 1000 모으기", "Earn 1000 EXP", "Gana 1000 EXP", "Ganhe 1000 EXP", "Gagnez 1000 EXP", "累積1000經驗", "累计1000经验", "Kumpulkan 1000 EXP", "経験値を1000ためる"),
 (102, "스테이지 3개 클리어", "Clear 3 stages", "Supera 3 fases", "Conclua 3 fases", "Terminez 3 niveaux", "通過3個關卡", "通过3个关卡", "Selesaikan 3 tahap", "ステージを3つクリア"),
 (103, "특별 보상", "Special reward", "Premio especial", "Prêmio especial", "Récompense spéciale", "特別獎勵", "特别奖励", "Hadiah spesial", "特別報酬"),
 (104, "받기", "Claim", "Recoger", "Resgatar", "Récupérer", "領取", "领取", "Klaim", "受け取る"),
 (105, "광고 보기", "Watch ad", "Ver anuncio", "Ver anúncio", "Voir la pub", "看廣告領取", "看广告领取", "Tonton iklan", "広告を見る"),
 (106, "오늘의 출석 보상", "Today's attendance reward", "Premio de asistencia de hoy", "Prêmio de presença de hoje", "Récompense de présence du jour", "今日出席獎勵", "今日签到奖励", "Hadiah kehadiran hari ini", "今日の出席報酬"),
 (107, "오늘은 모두 받았습니다", "All claimed today", "Todo recogido hoy", "Tudo resgatado hoje", "Tout récupéré aujourd'hui", "今日已全部領取", "今日已全部领取", "Semua sudah diklaim hari ini", "今日はすべて受け取りました"),
]
for key, *texts in REWARDS:
    row("popup", key, *texts)
# ---- end of reward popups ----

# ---- result views: titles, buttons and captions at a stage's end ("result", 1..10) ----
RESULT = [
 ("스테이지 클리어!", "Stage clear!", "¡Fase superada!", "Fase concluída!", "Niveau réussi !", "過關!", "过关!", "Tahap selesai!", "ステージクリア!"),
 ("스테이지 실패", "Stage failed", "Fase fallida", "Fase perdida", "Niveau échoué", "闖關失敗", "闯关失败", "Tahap gagal", "ステージ失敗"),
 ("로비", "Lobby", "Vestíbulo", "Saguão", "Accueil", "大廳", "大厅", "Lobi", "ロビー"),
 ("광고 보고 로비", "Ad, then lobby", "Anuncio y salir", "Anúncio e sair", "Pub, puis accueil", "看廣告回大廳", "看广告回大厅", "Iklan lalu lobi", "広告を見てロビー"),
 ("다음 스테이지", "Next stage", "Siguiente fase", "Próxima fase", "Niveau suivant", "下一關", "下一关", "Tahap berikutnya", "次のステージ"),
 ("클리어 시간", "Clear time", "Tiempo", "Tempo", "Temps", "通關時間", "通关时间", "Waktu selesai", "クリアタイム"),
 ("이어하기", "Continue", "Continuar", "Continuar", "Continuer", "繼續", "继续", "Lanjut", "コンティニュー"),
 ("광고 보고 이어하기", "Ad, then continue", "Anuncio y seguir", "Anúncio e seguir", "Pub, puis continuer", "看廣告繼續", "看广告继续", "Iklan lalu lanjut", "広告を見て続ける"),
 ("다시 하기", "Retry", "Reintentar", "Repetir", "Rejouer", "重試", "重试", "Ulangi", "リトライ"),
 ("남은 이어하기", "Continues left", "Continuaciones", "Continuações", "Reprises", "剩餘次數", "剩余次数", "Sisa lanjut", "残りコンティニュー"),
]
for i, texts in enumerate(RESULT):
    row("result", i + 1, *texts)
# ---- end of result views ----

# Chinese and Japanese texts take full-width punctuation.
FULL = str.maketrans({",": "，", "?": "？", "!": "！", "~": "～"})
R = [r[:7] + (r[7].translate(FULL), r[8].translate(FULL), r[9], r[10].translate(FULL)) for r in R]

out = sys.argv[1] if len(sys.argv) > 1 else "resources/Language.txt"
with open(out, "w", encoding="utf-8", newline="\n") as f:
    f.write("\t".join(["category", "key"] + COLS) + "\n")
    for r in R:
        for t in r:
            assert "\t" not in t and "\n" not in t and not t.startswith('"') and t != "Null" and t != ""
        f.write("\t".join(r) + "\n")
print(len(R), "rows")
